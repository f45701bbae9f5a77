using Plinwick.Engine;

namespace Korvane.Core;

/// <summary>The boot's settings asset, loaded from the address "CoreSettings".</summary>
public sealed class CoreSettings : ISharedAsset
{
    public const string Address = "CoreSettings";

    /// <summary>Template of the loading overlay: a tree whose root carries a <see cref="LoadingCanvas"/>.</summary>
    public GameObject? loadingCanvasPrefab;

    /// <summary>Real seconds between periodic saves.</summary>
    public float regularySaveInterval = 5.0f;

    /// <summary>Utilities set up at boot, in this order.</summary>
    public List<IUtilityPresenter> utilityPresenters = new();

    public List<AMasterData> defaultMasterDatas = new();

    public List<AMasterData> masterDatas => defaultMasterDatas;
}
