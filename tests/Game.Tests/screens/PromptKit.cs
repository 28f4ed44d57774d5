using System.Numerics;
using Microsoft.Extensions.Logging;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Game.Tests.UI.Panels;
using Zarvell.Screens;
using Zarvell.UI;
using Zarvell.UI.Panels;

namespace Zarvell.Game.Tests.Screens;

/// <summary>
/// A headless panel world (<see cref="PanelKit"/>: 540 x 960, fixed 1/60 s frames) whose canvas carries
/// the main-canvas tag, with a prompt over toast and waiting-mask templates built in code, a test
/// localisation and a launcher that records the addresses it is asked to open.
/// </summary>
internal sealed class PromptKit : IDisposable
{
    public const string CanvasTag = "MainCanvas";
    public const string NetworkKey = "toast_network";
    public const string GemsKey = "toast_gems";
    public const string AdsKey = "toast_ads";

    public PromptKit(bool defaultAnimation = false)
    {
        kit = new PanelKit(defaultAnimation, root => root.sceneObject.tag = CanvasTag);
        launcher = new RecordingLauncher();
        prompt = world.Invoke(() =>
        {
            world.services.Set<IUrlLauncher>(launcher);
            var localization = new Localization(new TableProvider(), "EN");
            localization.Enable(new MemoryPreferenceStore());
            Localization.SetInstance(localization);
            return new Prompt(MaskTemplate(), ToastTemplate(), CanvasTag, NetworkKey, GemsKey, AdsKey);
        });
    }

    public PanelKit kit { get; }

    public World world => kit.world;

    public Prompt prompt { get; }

    public RecordingLauncher launcher { get; }

    public IEnumerable<LogEntry> errors => kit.errors;

    /// <summary>The overlay of the kit's canvas, once a toast or the mask made it.</summary>
    public RectTransform? Overlay => (RectTransform?)kit.root.Find(PromptOverlay.Name);

    public void Step(int frames = 1) => kit.Step(frames);

    /// <summary>Steps whole frames for about <paramref name="seconds"/> (rounded to the nearest frame).</summary>
    public void StepSeconds(float seconds) => kit.Step((int)MathF.Round(seconds / PanelKit.Dt));

    public void Do(Action action) => world.Invoke(action);

    public T Do<T>(Func<T> action) => world.Invoke(action);

    /// <summary>A full-screen panel template with a button in its middle, that counts its clicks.</summary>
    public (UIPanel panel, Button button) PageWithButton(string name)
    {
        Button? button = null;
        var panel = kit.Template<UIPanel>(name, build: p => button = PanelKit.AddButton(p.rectTransform, "Button", new Vector2(270, 480), new Vector2(200, 80)));
        return (panel, button!);
    }

    public DialogPanel Dialog(string name) =>
        kit.Template<DialogPanel>(name, build: d =>
        {
            var rt = d.rectTransform;
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
            rt.sizeDelta = new Vector2(300, 200);
        });

    public void Dispose() => kit.Dispose();

    private SceneObject ToastTemplate()
    {
        var toast = SceneObject.Create<RectTransform>("Toast", world);
        toast.transform.SetParent(kit.factory.holder.transform, false);
        var rt = (RectTransform)toast.transform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0f);
        rt.anchoredPosition = new Vector2(0, 200);
        rt.sizeDelta = new Vector2(400, 60);
        var group = toast.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        toast.AddComponent<Image>().color = new Color(0.1f, 0.1f, 0.1f, 0.9f);
        var label = SceneObject.Create<RectTransform>("Label", world);
        label.transform.SetParent(toast.transform, false);
        PanelKit.Stretch((RectTransform)label.transform);
        label.AddComponent<Text>().text = "template";
        return toast;
    }

    private SceneObject MaskTemplate()
    {
        var mask = SceneObject.Create<RectTransform>("WaitingMask", world);
        mask.transform.SetParent(kit.factory.holder.transform, false);
        PanelKit.Stretch((RectTransform)mask.transform);
        mask.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.5f);
        return mask;
    }

    /// <summary>The texts of the three ready-made toasts in two languages.</summary>
    private sealed class TableProvider : DataProvider
    {
        private static readonly Dictionary<string, Dictionary<string, string>> _table = new(StringComparer.Ordinal)
        {
            [NetworkKey] = new() { ["EN"] = "No network", ["JA"] = "ネットワークなし" },
            [GemsKey] = new() { ["EN"] = "Not enough diamonds", ["JA"] = "ダイヤが足りません" },
            [AdsKey] = new() { ["EN"] = "No ad available", ["JA"] = "広告がありません" },
        };

        public override IEnumerable<string> Keys() => _table.Keys;

        public override IEnumerable<string> Languages() => ["EN", "JA"];

        public override string GetValue(string language, string key) =>
            !_table.TryGetValue(key, out var texts) ? key : texts.TryGetValue(language, out var text) ? text : texts["EN"];
    }
}

/// <summary>A launcher that only records what it was asked to open.</summary>
internal sealed class RecordingLauncher : IUrlLauncher
{
    public List<Uri> opened { get; } = [];

    public void Launch(Uri address) => opened.Add(address);
}
