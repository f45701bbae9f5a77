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

    /// <summary>Spending (and nothing) shows no popup.</summary>
    public void ShowGetGoldUi(int goldAmount, Transform player)
    {
        if (goldAmount < 1 || getGoldUiPrefab == null) return;
        var popup = Instantiation.Instantiate(getGoldUiPrefab, transform);
        popup.SetActive(true);
        var content = popup.GetComponent<GetGoldUiContent>();
        if (content == null) return;
        content.SetAmount(goldAmount);
        content.PlaceAtPlayer(player, 0f);
        content.Animated(player).Forget();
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

    public void SetAmount(int amount)
    {
        if (amountText != null) amountText.text = "+" + amount.ToString(CultureInfo.InvariantCulture);
    }

    private bool alive => isAttached && !gameObject.isDestroyed;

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

    public async Task Animated(Transform playerTransform)
    {
        var t = 0f;
        var burst = false;
        while (t < animationDuration)
        {
            // A popup whose burst had no coins is gone already: nothing is left to move.
            if (!alive) return;
            t += Time.deltaTime;
            PlaceAtPlayer(playerTransform, animationHeight * Math.Clamp(t / animationDuration, 0f, 1f));
            if (!burst && t >= getAnimationCondition)
            {
                burst = true;
                Animation().Forget();
                if (!alive) return;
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

    /// <summary>The coin burst; the popup goes once every coin has landed.</summary>
    public async Task Animation()
    {
        var n = (int)GameRandom.Range(imageRadius.X, imageRadius.Y);
        if (n > 0 && iconImage != null)
        {
            for (var i = 0; i < n; i++)
            {
                if (!alive) return;
                var coin = Instantiation.Instantiate(iconImage.gameObject, transform);
                coin.transform.localScale = Vector3.One * GameRandom.Range(0.3f, 0.8f);
                var image = coin.GetComponent<UiImage>()!;
                image.color = image.color with { a = 1f };
                MoveCircle(coin.transform).Forget();
                await GameTask.Delay(10);
            }
        }
        if (n > 0) await GameTask.WaitUntil(() => !alive || count >= n);
        if (alive) GameObject.Destroy(gameObject);
    }

    public async Task MoveCircle(Transform coin)
    {
        var step = GetPointOnCircle(animationRadius, GameRandom.Range(0f, 360f), Vector3.Zero);
        var rect = coin.gameObject.GetComponent<UiRect>();
        var image = coin.gameObject.GetComponent<UiImage>();
        if (rect == null) return;

        var t = 0f;
        while (t < animationDuration)
        {
            if (!alive) return;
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
            if (!alive) return;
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

    public async Task GoldIconScaleControl()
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
