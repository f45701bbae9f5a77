namespace Plinwick.Desktop.Tests.Window;

/// <summary>Runs only where a virtual X server and a tool to drive it are installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!WindowRun.OnPath("Xvfb") || !WindowRun.OnPath("xdotool")) Skip = "needs Xvfb and xdotool";
    }
}

/// <summary>Cases that run only where a virtual X server and a tool to drive it are installed.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (!WindowRun.OnPath("Xvfb") || !WindowRun.OnPath("xdotool")) Skip = "needs Xvfb and xdotool";
    }
}
