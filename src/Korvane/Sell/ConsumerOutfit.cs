using Plinwick.Engine;

namespace Korvane;

/// <summary>A consumer wears one of its outfits, drawn afresh every time it comes out of its pool.</summary>
public sealed class ConsumerOutfit : GameBehaviour
{
    public List<GameObject> ConsumerOutfitList = new();

    /// <summary>The outfit shown now; -1 before the first draw.</summary>
    [NonSerialized] public int currentOutfit = -1;

    protected override void OnEnable()
    {
        if (ConsumerOutfitList.Count == 0) return;
        currentOutfit = GameRandom.Range(0, ConsumerOutfitList.Count);
        for (var i = 0; i < ConsumerOutfitList.Count; i++) ConsumerOutfitList[i].SetActive(i == currentOutfit);
    }
}
