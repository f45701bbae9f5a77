using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>One cell of a thought bubble: a picture and a text.</summary>
public sealed class ThoughtData
{
    public Sprite? sprite;
    public string text = "";

    public ThoughtData() { }

    public ThoughtData(Sprite? sprite, string text)
    {
        this.sprite = sprite;
        this.text = text ?? "";
    }
}

/// <summary>A cell object of a thought bubble: shows its data's picture and text whenever the data is set.</summary>
public sealed class ThoughtObject : GameBehaviour
{
    public SpriteRenderer? thoughtImage;
    public TextLabel3D? thoughtText;

    [NonSerialized] private ThoughtData? _data;

    public ThoughtData? data => _data;

    /// <summary>Shows <paramref name="value"/>; the data is cleared first, so setting the same data shows it again.</summary>
    public void SetData(ThoughtData? value)
    {
        _data = null;
        _data = value;
        if (value == null) return;
        if (thoughtImage != null) thoughtImage.sprite = value.sprite;
        thoughtText?.SetText(value.text);
    }
}

/// <summary>The bubble object of a thought: its cells in order.</summary>
public sealed class ThoughtBubble : GameBehaviour
{
    // Copies of the template start with no cells of their own.
    [NonSerialized] private List<ThoughtObject>? _objects;
    [NonSerialized] private List<ThoughtData>? _datas;

    public IReadOnlyList<ThoughtData> ThoughtDatas => _datas ??= new List<ThoughtData>();

    public IReadOnlyList<ThoughtObject> ThoughtObjects => _objects ??= new List<ThoughtObject>();

    public void ActiveThoughtBubble(bool active) => gameObject.SetActive(active);

    public void AddThoughtObject(ThoughtObject thoughtObject, ThoughtData data)
    {
        (_objects ??= new List<ThoughtObject>()).Add(thoughtObject);
        (_datas ??= new List<ThoughtData>()).Add(data);
        thoughtObject.SetData(data);
    }
}

/// <summary>A row of icon-and-text cells attached to an entity at an offset.</summary>
public sealed class ThoughtBubbleComponent
{
    [field: NonSerialized] public Entity owner { get; set; } = null!;

    public Vector3 bubbleOffset;
    public EntityComponent? thoughtBubblePrefab;
    public List<ThoughtData> thoughtDatas = new();

    [NonSerialized] public ThoughtBubble? thoughtBubble;

    public void SetOffset(Vector3 offset) => bubbleOffset = offset;
    public Vector3 GetOffset() => bubbleOffset;
    public void ClearThoughtData() => thoughtDatas.Clear();
    public void AddThoughtData(ThoughtData data) => thoughtDatas.Add(data);

    public void SetThoughtDatas(ThoughtData data, int index)
    {
        if (thoughtDatas == null || index < 0 || index >= thoughtDatas.Count)
        {
            Log.Error("Invalid index or thoughtDatas is null.");
            return;
        }
        thoughtDatas[index] = data;
    }

    public List<ThoughtData> GetThoughtDatas() => thoughtDatas;
    public void SetThoughtBubble(ThoughtBubble? bubble) => thoughtBubble = bubble;
    public ThoughtBubble? GetThoughtBubble() => thoughtBubble;

    public void ActiveThoughtBubble(bool active) => thoughtBubble?.ActiveThoughtBubble(active);
}

/// <summary>Builds thought bubbles on request: the bubble under its owner, one cell per thought. Not on the farm's roster.</summary>
public sealed class ThoughtBubbleSystem : AGameSystem
{
    private readonly Action<ThoughtBubbleComponent> _initialize;

    public ThoughtBubbleSystem() => _initialize = InitializeThoughtBubble;

    public override void SetupEvents() => gameEvent.InitializeThoughtBubbleAction += _initialize;

    public override void OnDestroy() => gameEvent.InitializeThoughtBubbleAction -= _initialize;

    public void InitializeThoughtBubble(ThoughtBubbleComponent thought)
    {
        var resources = Singleton.instance?.resourceData;
        var template = resources?.ThoughtBubblePrefab;
        if (template == null)
        {
            Log.Error("There is no ThoughtBubblePrefab in the resources.");
            return;
        }
        var copy = GameObject.Instantiate(template.gameObject);
        var bubble = copy.GetComponent<ThoughtBubble>();
        if (bubble == null)
        {
            Log.Error($"{template.gameObject.name} carries no ThoughtBubble component.");
            GameObject.Destroy(copy);
            return;
        }
        thought.SetThoughtBubble(bubble);
        if (thought.owner != null) copy.transform.SetParent(thought.owner.transform, false);
        copy.transform.localPosition = thought.bubbleOffset;
        bubble.ActiveThoughtBubble(false);

        var cellTemplate = resources!.ThoughtDataPrefab;
        foreach (var data in thought.thoughtDatas)
        {
            if (cellTemplate == null) break;
            var cell = GameObject.Instantiate(cellTemplate.gameObject, copy.transform);
            var thoughtObject = cell.GetComponent<ThoughtObject>();
            if (thoughtObject == null) continue;
            cell.transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            bubble.AddThoughtObject(thoughtObject, data);
        }
        gameEvent.InitializeThoughtBubbleCallback?.Invoke(thought);
    }
}
