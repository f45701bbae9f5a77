using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>The label of a payment area: the summoner's picture and one price line per price item.</summary>
public sealed class PaymentView : Component
{
    /// <summary>Ground distance between two price lines.</summary>
    public const float LineSpacing = 0.7f;

    public SpriteRenderer? Icon;
    public Transform? PaymentModelViewsParent;
    public List<PaymentCostView> paymentModelViews = new();

    /// <summary>
    /// Shows the picture and a price line for each model, reusing the lines a pooled area already has; lines past
    /// the models' count are left as they are.
    /// </summary>
    public void Initialize(Sprite? icon, List<PaymentModel> models)
    {
        if (Icon != null) Icon.sprite = icon;
        var resources = Singleton.instance?.resourceData;
        for (var i = 0; i < models.Count; i++)
        {
            var view = i < paymentModelViews.Count ? paymentModelViews[i] : CreateView(resources, i);
            if (view == null) return;
            var picture = resources == null ? null : ItemPrefabFactory.IconOf(resources, models[i].itemType);
            view.Initialize(picture, models[i]);
        }
    }

    private PaymentCostView? CreateView(ResourcesData? resources, int index)
    {
        var template = resources?.paymentCostViewPrefab;
        if (template == null)
        {
            Log.Error("The payment area cannot show its price: the resource catalogue has no paymentCostViewPrefab.");
            return null;
        }
        var parent = PaymentModelViewsParent ?? transform;
        var copy = Instantiation.Instantiate(template.gameObject, parent);
        copy.SetActive(true);
        copy.transform.localPosition = new Vector3(0, 0, -LineSpacing * index);
        var view = copy.GetComponent<PaymentCostView>() ?? copy.AddComponent<PaymentCostView>();
        if (view.costText == null) view.costText = copy.GetComponentInChildren<TextLabel3D>(true);
        if (view.shortText == null) view.shortText = copy.transform.Find("Short")?.GetComponent<TextLabel3D>();
        paymentModelViews.Add(view);
        return view;
    }

    /// <summary>The money price lines say from now on how much is missing while the money cannot finish them.</summary>
    public void FollowMoney(R3.ReadOnlyReactiveProperty<int> money)
    {
        foreach (var v in paymentModelViews) v.FollowMoney(money);
    }

    /// <summary>Every price line stops following its model.</summary>
    public void Release()
    {
        foreach (var v in paymentModelViews) v.Release();
    }
}
