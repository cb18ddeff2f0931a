/*
 * Shows one house advert over the whole window and decides when it ends. Open builds the nodes and
 * copies the timings; Update then adds up frame time, refreshes the number, offers the skip button
 * and finishes at zero. Finish is the single way out, reached from the countdown or from
 * SkipClick, and it tells the advert to close, which raises its Closed event and hands the focus
 * back.
 */
using System.Globalization;
using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.UI;

namespace Chainfall.Game.Services.Adverts;

/// <summary>
/// The window-filling panel of a house advert with its countdown. An interstitial can be skipped once
/// <see cref="HouseAdSettings.SkippableAfter"/> has passed; a rewarded advert grants its reward and
/// closes only when the countdown ends. Both close by themselves at the end.
/// </summary>
public sealed class HouseAdPanel : Component
{
    public const string NodeName = "HouseAd";

    public HouseAdvert? Advert;
    public Text? CountdownTxt;
    public Node? SkipBtn;
    public float Seconds;
    public float SkippableAfter;

    private bool _finished;

    public float Elapsed { get; private set; }

    internal static HouseAdPanel Open(GameEngine engine, HouseAdvert advert, string? picture, HouseAdSettings settings)
    {
        var root = engine.CreateNode(NodeName);
        // The panel survives a scene change, so an advert in progress still reaches its end and
        // closes.
        root.DontDestroyOnLoad();
        root.StretchToParent();
        root.SetAsLastSibling();
        var shade = root.AddComponent<Image>();
        shade.Color = new Color(0.02f, 0.02f, 0.06f, 0.96f);

        var art = engine.CreateNode("picture", root);
        art.StretchToParent();
        var artImage = art.AddComponent<Image>();
        artImage.Sprite = picture == null ? null : engine.Resources.LoadPicture(picture);
        artImage.PreserveAspect = true;
        art.AddComponent<Button>().OnClick.AddListener(advert.Click);

        var countdown = engine.CreateNode("countdown", root);
        countdown.AnchorMin = countdown.AnchorMax = new Vector2(1f, 1f);
        countdown.Pivot = new Vector2(1f, 1f);
        countdown.AnchoredPosition = new Vector2(-24f, -24f);
        countdown.SizeDelta = new Vector2(96f, 96f);
        countdown.AddComponent<Image>().Sprite = engine.Resources.LoadPicture("Image/btn_round");
        var countdownText = engine.CreateNode("text", countdown);
        countdownText.StretchToParent();
        var text = countdownText.AddComponent<Text>();
        text.FontSize = 44f;
        text.Bold = true;

        var skip = engine.CreateNode("skip", root);
        skip.AnchorMin = skip.AnchorMax = new Vector2(1f, 1f);
        skip.Pivot = new Vector2(1f, 1f);
        skip.AnchoredPosition = new Vector2(-24f, -24f);
        skip.SizeDelta = new Vector2(96f, 96f);
        skip.AddComponent<Image>().Sprite = engine.Resources.LoadPicture("Image/icon_close");
        skip.SetActive(false);

        var panel = root.AddComponent<HouseAdPanel>();
        panel.Advert = advert;
        panel.CountdownTxt = text;
        panel.SkipBtn = skip;
        panel.Seconds = settings.Seconds;
        // A rewarded advert gets the full length as its skip time, so the skip button's condition
        // in Update can't be met. With the default settings an interstitial offers it from 2 to 5
        // seconds.
        panel.SkippableAfter = advert.Kind == AdKind.Interstitial ? settings.SkippableAfter : settings.Seconds;
        skip.AddComponent<Button>().OnClick.AddListener(panel, nameof(SkipClick));
        panel.ShowCountdown();
        return panel;
    }

    protected override void Update()
    {
        if (_finished)
            return;
        Elapsed += Engine.DeltaTime;
        ShowCountdown();
        // The skip button takes over the countdown's corner, so the countdown's round background,
        // the text's parent, is hidden with it. The ActiveSelf test makes this happen once.
        if (Elapsed >= SkippableAfter && SkipBtn != null && !SkipBtn.ActiveSelf && Elapsed < Seconds)
        {
            SkipBtn.SetActive(true);
            CountdownTxt?.Node.Parent?.SetActive(false);
        }
        if (Elapsed >= Seconds)
        {
            // The reward is raised before Finish, so listeners hear RewardEarned ahead of Closed.
            if (Advert?.Kind == AdKind.Rewarded)
                Advert.Reward();
            Finish();
        }
    }

    /// <summary>Skips the interstitial before its end.</summary>
    public void SkipClick()
    {
        if (Elapsed >= SkippableAfter)
            Finish();
    }

    private void ShowCountdown()
    {
        // Rounding up keeps 1 on display until time is out: with 5 seconds, 4.1 elapsed leaves 0.9
        // and shows 1. Max stops a late frame from showing a negative number.
        if (CountdownTxt != null)
            CountdownTxt.Value = Math.Max(0, (int)MathF.Ceiling(Seconds - Elapsed)).ToString(CultureInfo.InvariantCulture);
    }

    private void Finish()
    {
        if (_finished)
            return;
        // Set before the advert is told to close, so a second call or a further Update does
        // nothing.
        _finished = true;
        Destroy(Node);
        Advert?.Close();
    }
}
