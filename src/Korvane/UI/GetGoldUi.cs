using System.Globalization;
using System.Numerics;
using Korvane.Common;
using Plinwick.Engine;

namespace Korvane;

/// <summary>The coin reward: a popup with the amount above the farmer, then a burst of coins into the money counter.</summary>
public sealed class GetGoldUi : GameBehaviour
{
    /// <summary>The popup template, carrying a <see cref="GetGoldUiContent"/>.</summary>
    public GameObject? getGoldUiPrefab;

    // Finished popups, kept with their coins for the next sale: a farm that sells every few frames would
    // otherwise build and drop a popup and its burst each time.
    private readonly Stack<GetGoldUiContent> _pool = new();

    /// <summary>Spending (and nothing) shows no popup.</summary>
    public void ShowGetGoldUi(int goldAmount, Transform player)
    {
        if (goldAmount < 1 || getGoldUiPrefab == null) return;
        GetGoldUiContent? content = null;
        while (content == null && _pool.Count > 0)
        {
            var kept = _pool.Pop();
            if (kept.isAttached && !kept.gameObject.isDestroyed) content = kept;
        }
        if (content != null)
        {
            // Drawn over the popups still showing, as a new one would be.
            content.transform.SetAsLastSibling();
            content.gameObject.SetActive(true);
        }
        else
        {
            var popup = Instantiation.Instantiate(getGoldUiPrefab, transform);
            popup.SetActive(true);
            content = popup.GetComponent<GetGoldUiContent>();
            if (content == null) return;
            content.owner = this;
            content.MakeCoins();
        }
        content.SetAmount(goldAmount);
        content.PlaceAtPlayer(player, 0f);
        content.Animated(player).Forget();
    }

    internal void Return(GetGoldUiContent content)
    {
        content.gameObject.SetActive(false);
        _pool.Push(content);
    }
}

/// <summary>
/// One coin popup. Its own coin and amount rise from the farmer's screen point and fade; the flying
/// coins drift outwards, then home in on the gold icon, which squashes when the first one lands.
/// Screen distances are canvas units, so the reward looks the same at any window size.
/// </summary>
public sealed class GetGoldUiContent : GameBehaviour
{
    public UiImage? iconImage;
    public UiText? amountText;
    public float animationDuration = 2f;
    public float hideDuration = 0.8f;
    public float getAnimationCondition = 0.5f;
    public float animationHeight = 50f;
    /// <summary>Coins in the burst: x the fewest, y the most.</summary>
    public Vector2 imageRadius = new(5, 10);
    /// <summary>Canvas units of a coin's outward step per 60th of a second.</summary>
    public float animationRadius = 2.5f;
    public UiImage? goldIcon;
    public bool isGoldIconScaleControlled;
    public float goldIconAnimationDuration = 0.25f;
    public float goldIconScale = 0.3f;
    public int count;

    /// <summary>Canvas units between the farmer's screen point and where the popup starts.</summary>
    public float startOffset = 150f;

    /// <summary>Canvas units a homing coin's path bows out to one side, at most.</summary>
    public float homingArc = 90f;

    /// <summary>The money counter's number, which pops as the first coin lands.</summary>
    public UiNumberPop? goldText;

    // The last share of the flight in which a coin fades into the icon.
    private const float HomingFade = 0.15f;

    /// <summary>Share of the way to the gold icon at share <paramref name="f"/> of the homing time: slow off, quick in.</summary>
    public static float HomingEase(float f)
    {
        f = Math.Clamp(f, 0f, 1f);
        return f * f * (3f - 2f * f) * 0.4f + f * f * f * 0.6f;
    }

    // Steps were tuned per frame at 60 frames a second; other rates scale them by their frame time.
    private const float ReferenceFrame = 1f / 60f;

    /// <summary>The reward that keeps this popup between sales; a popup without one is destroyed when done.</summary>
    [NonSerialized] internal GetGoldUi? owner;

    // Counts the popup's showings: waits left over from an earlier one see a new number and stop.
    [NonSerialized] private int _run;
    [NonSerialized] private int? _shownAmount;
    [NonSerialized] private List<GameObject>? _coins;
    [NonSerialized] private bool _authored;
    [NonSerialized] private Color _iconColor;
    [NonSerialized] private Color _textColor;

    public void SetAmount(int amount)
    {
        // The same amount as last time keeps its text: no new string per sale.
        if (amountText == null || _shownAmount == amount) return;
        amountText.text = CounterTexts.Gain.Of(amount);
        _shownAmount = amount;
    }

    private bool IsAlive(int run) => run == _run && isAttached && !gameObject.isDestroyed;

    /// <summary>Done: back to the owner's pool as a fresh popup (coins hidden, colours and counts as authored), or gone.</summary>
    private void Finish()
    {
        if (owner == null || !owner.isAttached || owner.gameObject.isDestroyed)
        {
            GameObject.Destroy(gameObject);
            return;
        }
        _run++;
        count = 0;
        isGoldIconScaleControlled = false;
        if (_authored)
        {
            if (iconImage != null) iconImage.color = _iconColor;
            if (amountText != null) amountText.color = _textColor;
        }
        if (_coins != null) foreach (var coin in _coins) coin.SetActive(false);
        owner.Return(this);
    }

    /// <summary>Puts the popup over the farmer's screen point, risen by <paramref name="rise"/>; a farmer behind the camera leaves it where it is.</summary>
    internal void PlaceAtPlayer(Transform player, float rise)
    {
        var cam = Camera.main;
        var rect = GetComponent<UiRect>();
        if (cam == null || rect == null || !cam.TryWorldToScreenPoint(player.position, out var screen)) return;
        var parent = transform.parent;
        var space = parent == null ? default : UiModel.SpaceOf(parent, UiScreen.size);
        var local = parent == null ? screen : space.ToLocal(screen);
        var origin = parent == null ? Vector2.Zero : new Vector2(space.localRect.x, space.localRect.y);
        rect.anchorMin = rect.anchorMax = Vector2.Zero;
        rect.anchoredPosition = local - origin + new Vector2(0f, startOffset + rise);
    }

    public async LoopTask Animated(Transform playerTransform)
    {
        var run = _run;
        if (!_authored)
        {
            _authored = true;
            if (iconImage != null) _iconColor = iconImage.color;
            if (amountText != null) _textColor = amountText.color;
        }
        var t = 0f;
        var burst = false;
        while (t < animationDuration)
        {
            // A popup whose burst had no coins is done already: nothing is left to move.
            if (!IsAlive(run)) return;
            t += Time.deltaTime;
            PlaceAtPlayer(playerTransform, animationHeight * Math.Clamp(t / animationDuration, 0f, 1f));
            if (!burst && t >= getAnimationCondition)
            {
                burst = true;
                Animation().Forget();
                if (!IsAlive(run)) return;
            }
            if (t >= hideDuration)
            {
                var a = 1f - Math.Clamp((t - hideDuration / 2f) / (hideDuration / 2f), 0f, 1f);
                if (iconImage != null) iconImage.color = iconImage.color with { a = a };
                if (amountText != null) amountText.color = amountText.color with { a = a };
            }
            await GameTask.NextFrame();
        }
    }

    /// <summary>Every coin a burst can have, made with the popup (hidden): a later, bigger burst then makes none.</summary>
    internal void MakeCoins()
    {
        if (_coins != null || iconImage == null) return;
        _coins = new List<GameObject>();
        var most = (int)MathF.Ceiling(MathF.Max(imageRadius.X, imageRadius.Y));
        for (var i = 0; i < most; i++)
        {
            var coin = Instantiation.Instantiate(iconImage.gameObject, transform);
            coin.SetActive(false);
            _coins.Add(coin);
        }
    }

    /// <summary>The coin burst; the popup goes once every coin has landed.</summary>
    public async LoopTask Animation()
    {
        var run = _run;
        var n = (int)GameRandom.Range(imageRadius.X, imageRadius.Y);
        if (n > 0 && iconImage != null)
        {
            if (_coins == null) MakeCoins();
            _coins ??= new List<GameObject>();
            for (var i = 0; i < n; i++)
            {
                if (!IsAlive(run)) return;
                GameObject coin;
                if (i < _coins.Count && !_coins[i].isDestroyed)
                {
                    // A kept coin starts where a new copy of the icon would.
                    coin = _coins[i];
                    var from = iconImage.GetComponent<UiRect>();
                    var to = coin.GetComponent<UiRect>();
                    if (from != null && to != null) to.anchoredPosition = from.anchoredPosition;
                    coin.SetActive(true);
                }
                else
                {
                    coin = Instantiation.Instantiate(iconImage.gameObject, transform);
                    if (i < _coins.Count) _coins[i] = coin;
                    else _coins.Add(coin);
                }
                coin.transform.localScale = Vector3.One * GameRandom.Range(0.3f, 0.8f);
                var image = coin.GetComponent<UiImage>()!;
                image.color = (_authored ? _iconColor : image.color) with { a = 1f };
                MoveCircle(coin.transform).Forget();
                await GameTask.Delay(10);
            }
        }
        if (n > 0) await GameTask.WaitUntil((popup: this, run, n), static s => !s.popup.IsAlive(s.run) || s.popup.count >= s.n);
        if (IsAlive(run)) Finish();
    }

    public async LoopTask MoveCircle(Transform coin)
    {
        var run = _run;
        var step = GetPointOnCircle(animationRadius, GameRandom.Range(0f, 360f), Vector3.Zero);
        var rect = coin.gameObject.GetComponent<UiRect>();
        var image = coin.gameObject.GetComponent<UiImage>();
        if (rect == null) return;

        var t = 0f;
        while (t < animationDuration)
        {
            if (!IsAlive(run)) return;
            var dt = Time.deltaTime;
            t += dt;
            rect.anchoredPosition += new Vector2(step.X, step.Y) * Math.Clamp(t, 0f, 1f) * (dt / ReferenceFrame);
            await GameTask.NextFrame();
        }

        // Homing: from where the drift left it, along a slight arc, onto the gold icon by the end of the
        // phase; it stays solid until it is nearly there, so the flight to the counter can be followed.
        var start = UiModel.RectOf(coin, UiScreen.size).center;
        var bend = GameRandom.Range(-homingArc, homingArc);
        t = 0f;
        while (t < animationDuration)
        {
            if (!IsAlive(run)) return;
            t += Time.deltaTime;
            var f = Math.Clamp(t / animationDuration, 0f, 1f);
            var e = HomingEase(f);
            if (goldIcon != null && goldIcon.isAttached)
            {
                var space = coin.parent == null ? default : UiModel.SpaceOf(coin.parent, UiScreen.size);
                var to = UiModel.RectOf(goldIcon.transform, UiScreen.size).center;
                var way = to - start;
                var side = way.LengthSquared() > 0f ? Vector2.Normalize(new Vector2(-way.Y, way.X)) : Vector2.Zero;
                var at = start + way * e + side * (bend * space.scale.Y * MathF.Sin(MathF.PI * e));
                var from = UiModel.RectOf(coin, UiScreen.size).center;
                if (space.scale.X != 0f && space.scale.Y != 0f) rect.anchoredPosition += (at - from) / space.scale;
            }
            if (image != null) image.color = new Color(1f, 1f, 1f, Math.Clamp((1f - e) / HomingFade, 0f, 1f));
            await GameTask.NextFrame();
        }

        if (!isGoldIconScaleControlled)
        {
            isGoldIconScaleControlled = true;
            await GoldIconScaleControl();
        }
        count++;
    }

    public async LoopTask GoldIconScaleControl()
    {
        var icon = goldIcon;
        if (goldText != null && goldText.isAttached) goldText.Pop();
        var t = 0f;
        while (t < goldIconAnimationDuration)
        {
            t += Time.deltaTime;
            var s = goldIconScale * (1f - Math.Clamp(t / goldIconAnimationDuration, 0f, 1f));
            if (icon != null && icon.isAttached) icon.transform.localScale = new Vector3(1f - s, 1f + s, 1f);
            await GameTask.NextFrame();
        }
        if (icon != null && icon.isAttached) icon.transform.localScale = Vector3.One;
        isGoldIconScaleControlled = false;
    }

    public static Vector3 GetPointOnCircle(float radius, float angleDeg, Vector3 center)
    {
        var a = angleDeg * MathF.PI / 180f;
        return new Vector3(center.X + MathF.Cos(a) * radius, center.Y + MathF.Sin(a) * radius, 0f);
    }
}
