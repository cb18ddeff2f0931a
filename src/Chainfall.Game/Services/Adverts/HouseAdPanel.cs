using System.Globalization;
using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.UI;

namespace Chainfall.Game.Services.Adverts;

/// <summary>
/// The window-filling panel of a house advert with its countdown. An interstitial can be skipped once
/// <see cref="HouseAdSettings.skippableAfter"/> has passed; a rewarded advert grants its reward and
/// closes only when the countdown ends. Both close by themselves at the end.
/// </summary>
public sealed class HouseAdPanel : Component
{
    public const string NodeName = "HouseAd";

    public HouseAdvert? advert;
    public Text? countdownTxt;
    public Node? skipBtn;
    public float seconds;
    public float skippableAfter;

    private bool _finished;

    public float elapsed { get; private set; }

    internal static HouseAdPanel Open(GameEngine engine, HouseAdvert advert, string? picture, HouseAdSettings settings)
    {
        var root = engine.CreateNode(NodeName);
        root.DontDestroyOnLoad();
        root.StretchToParent();
        root.SetAsLastSibling();
        var shade = root.AddComponent<Image>();
        shade.color = new Color(0.02f, 0.02f, 0.06f, 0.96f);

        var art = engine.CreateNode("picture", root);
        art.StretchToParent();
        var artImage = art.AddComponent<Image>();
        artImage.sprite = picture == null ? null : engine.resources.LoadPicture(picture);
        artImage.preserveAspect = true;
        art.AddComponent<Button>().onClick.AddListener(advert.Click);

        var countdown = engine.CreateNode("countdown", root);
        countdown.anchorMin = countdown.anchorMax = new Vector2(1f, 1f);
        countdown.pivot = new Vector2(1f, 1f);
        countdown.anchoredPosition = new Vector2(-24f, -24f);
        countdown.sizeDelta = new Vector2(96f, 96f);
        countdown.AddComponent<Image>().sprite = engine.resources.LoadPicture("Image/btn_round");
        var countdownText = engine.CreateNode("text", countdown);
        countdownText.StretchToParent();
        var text = countdownText.AddComponent<Text>();
        text.fontSize = 44f;
        text.bold = true;

        var skip = engine.CreateNode("skip", root);
        skip.anchorMin = skip.anchorMax = new Vector2(1f, 1f);
        skip.pivot = new Vector2(1f, 1f);
        skip.anchoredPosition = new Vector2(-24f, -24f);
        skip.sizeDelta = new Vector2(96f, 96f);
        skip.AddComponent<Image>().sprite = engine.resources.LoadPicture("Image/icon_close");
        skip.SetActive(false);

        var panel = root.AddComponent<HouseAdPanel>();
        panel.advert = advert;
        panel.countdownTxt = text;
        panel.skipBtn = skip;
        panel.seconds = settings.seconds;
        panel.skippableAfter = advert.kind == AdKind.Interstitial ? settings.skippableAfter : settings.seconds;
        skip.AddComponent<Button>().onClick.AddListener(panel, nameof(skipClick));
        panel.ShowCountdown();
        return panel;
    }

    protected override void Update()
    {
        if (_finished)
            return;
        elapsed += engine.deltaTime;
        ShowCountdown();
        if (elapsed >= skippableAfter && skipBtn != null && !skipBtn.activeSelf && elapsed < seconds)
        {
            skipBtn.SetActive(true);
            countdownTxt?.node.parent?.SetActive(false);
        }
        if (elapsed >= seconds)
        {
            if (advert?.kind == AdKind.Rewarded)
                advert.Reward();
            Finish();
        }
    }

    /// <summary>Skips the interstitial before its end.</summary>
    public void skipClick()
    {
        if (elapsed >= skippableAfter)
            Finish();
    }

    private void ShowCountdown()
    {
        if (countdownTxt != null)
            countdownTxt.text = Math.Max(0, (int)MathF.Ceiling(seconds - elapsed)).ToString(CultureInfo.InvariantCulture);
    }

    private void Finish()
    {
        if (_finished)
            return;
        _finished = true;
        Destroy(node);
        advert?.Close();
    }
}
