using System.Numerics;
using AssetPackages;
using Velk.Logging;
using Velk.Scene;
using Velk.UI;

namespace Morvane.HotFix;

/// <summary>
/// The demo's title screen, on the entry object "Lumewing". Everything it shows is made here, in
/// the downloaded code: when this assembly did not arrive, the entry object is empty. It takes the
/// patch window away and offers a rewarded video through the ad bridge. Main thread.
/// </summary>
public sealed class TitleScreen : SceneComponent
{
    /// <summary>The line written once the screen is up; scripts and tests wait for it.</summary>
    public const string ShownLine = "Lumewing: title screen shown";

    /// <summary>The start of the line written with each rewarded-video result ("… 1" or "… -1").</summary>
    public const string AdResultLine = "Lumewing: rewarded video result ";

    private static readonly Color _gold = new(242, 201, 110);
    private static readonly Color _mist = new(200, 210, 230);

    private Text? _result;
    private Button? _adButton;

    private void OnCreated()
    {
        // The patch window has done its work once the entry object exists.
        PatchWindow.Ins?.OnRemove();

        var root = SceneObject;
        Add<Panel>(root, "Sky", RectLayout.Stretch).Color = new Color(16, 22, 44);
        Add<Panel>(root, "Horizon", new RectLayout(new Vector2(0, 0.62f), Vector2.One, Vector2.Zero, Vector2.Zero)).Color = new Color(30, 40, 78);
        Add<Panel>(root, "Wing", Box(0.5f, 0.23f, 220, 6)).Color = _gold;
        Label(root, "Title", Box(0.5f, 0.32f, 900, 110), "LUMEWING", 84, _gold);
        Label(root, "Subtitle", Box(0.5f, 0.45f, 900, 50), "光翼之境", 40, Color.White);
        Label(root, "Tagline", Box(0.5f, 0.53f, 900, 40), Tagline(), 24, _mist);
        Label(root, "Origin", Box(0.5f, 0.95f, 1100, 30), Origin(), 18, new Color(130, 140, 170));

        var buttonObject = new SceneObject("AdButton", root) { Rect = Box(0.5f, 0.72f, 360, 64) };
        _adButton = buttonObject.AddComponent<Button>();
        _adButton.NormalColor = new Color(196, 120, 40);
        _adButton.HoverColor = new Color(222, 146, 60);
        _adButton.PressedColor = new Color(160, 94, 28);
        _adButton.AddClickListener(RequestRewardedVideo);
        Label(buttonObject, "Label", RectLayout.Stretch, "观看激励视频", 28, Color.White);

        _result = Label(root, "AdResult", Box(0.5f, 0.82f, 900, 36), string.Empty, 24, _mist);
    }

    private void OnFirstFrame() => Log.Info($"{ShownLine} ({Origin()})");

    private void RequestRewardedVideo()
    {
        if (AdSDK.Instance is not { } ads)
        {
            _result!.Content = "广告暂不可用";
            Log.Warning("Lumewing: no ad bridge in the scene; no rewarded video");
            return;
        }

        _adButton!.Interactable = false;
        _result!.Content = "广告加载中…";
        ads.StartPlayAdv(OnAdResult);
    }

    // The bridge reports 1 when the ad closed and -1 when it could not load or play.
    private void OnAdResult(int result)
    {
        Log.Info(AdResultLine + result.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (IsDestroyed)
        {
            return;
        }

        _result!.Content = result == 1 ? "广告结果：1（广告已关闭）" : $"广告结果：{result}（广告加载或播放失败）";
        _adButton!.Interactable = true;
    }

    private static string Tagline()
    {
        var handle = AssetPackageManager.DefaultPackage?.LoadRawFile("Lumewing/tagline");
        try
        {
            return handle is { HasAsset: true, Text: { } text } ? text.Trim() : string.Empty;
        }
        finally
        {
            handle?.Release();
        }
    }

    private static string Origin()
    {
        var assembly = typeof(TitleScreen).Assembly;

        // An assembly read from bytes has no file: here, the one the package delivered.
        var from = assembly.Location.Length == 0 ? "loaded from the package" : "loaded from " + assembly.Location;
        return $"HotFix.dll {assembly.GetName().Version} {from}";
    }

    private static RectLayout Box(float x, float y, float width, float height) =>
        RectLayout.Box(new Vector2(x, y), new Vector2(width, height));

    private static T Add<T>(SceneObject parent, string name, RectLayout rect)
        where T : SceneComponent, new()
    {
        var child = new SceneObject(name, parent) { Rect = rect };
        return child.AddComponent<T>();
    }

    private static Text Label(SceneObject parent, string name, RectLayout rect, string content, float size, Color color)
    {
        var text = Add<Text>(parent, name, rect);
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = TextAlignment.Center;
        return text;
    }
}
