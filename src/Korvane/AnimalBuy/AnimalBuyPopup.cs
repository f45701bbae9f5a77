using System.Globalization;
using Plinwick.Engine;
using R3;

namespace Korvane;

/// <summary>The shop's pop-up: one offer (picture, name, price) and a buy button. Nothing in the farm opens it.</summary>
public sealed class AnimalBuyPopup : Component
{
    public ReactiveProperty<AnimalBuyData?> animalBuyData = new(null);
    public UiImage? animalImage;
    public UiText? animalNameText;
    public UiText? animalPriceText;
    public UiButton? buyButton;
    public Action? buyAnimalAction;

    [NonSerialized] private IDisposable? _subscription;

    public void Initialize()
    {
        _subscription?.Dispose();
        _subscription = animalBuyData.Subscribe(this, static (data, popup) =>
        {
            if (data != null) popup.Show(data);
        });
    }

    /// <summary>Shows <paramref name="data"/>; going through none first makes the same offer refresh too.</summary>
    public void SetAnimalBuyData(AnimalBuyData? data, Action? buyAction)
    {
        buyAnimalAction = buyAction;
        animalBuyData.Value = null;
        animalBuyData.Value = data;
    }

    public void OpenPopup() => gameObject.SetActive(true);

    public void ClosePopup() => gameObject.SetActive(false);

    private void Show(AnimalBuyData data)
    {
        if (animalImage != null) animalImage.sprite = data.animalIcon;
        if (animalNameText != null) animalNameText.text = data.animalName;
        if (animalPriceText != null) animalPriceText.text = data.animalPrice.ToString(CultureInfo.InvariantCulture);
        if (buyButton != null) buyButton.onClick = () => buyAnimalAction?.Invoke();
    }
}
