using System.Numerics;
using OpenCity.Engine;

namespace OpenCity.Game.Scenes;

/// <summary>
/// The small notice at the top of the menu and the heads-up display while a saved file could not be
/// read or the data folder cannot be written: the data folder's own text, shown while it has one.
/// </summary>
internal static class StorageNotice
{
    /// <summary>
    /// Adds the notice under <paramref name="canvasRoot"/>, centred, <paramref name="top"/> reference pixels
    /// from the top; it shows itself only while there is something to say.
    /// </summary>
    public static StorageNoticeLabel Build(Scene scene, Transform canvasRoot, float top = 12f)
    {
        var holder = scene.CreateObject("Storage Notice", canvasRoot);
        var panel = scene.CreateObject("Storage Notice Panel", holder.Transform).AddComponent<Panel>();
        panel.Anchor = new Vector2(0.5f, 0f);
        panel.Pivot = new Vector2(0.5f, 0f);
        panel.Position = new Vector2(0f, top);
        panel.Size = new Vector2(740f, 42f);
        panel.Color = new Color(0.45f, 0.1f, 0.06f, 0.82f);
        panel.CornerRadius = 0.2f;

        var text = scene.CreateObject("Storage Notice Text", panel.Transform).AddComponent<Label>();
        text.Anchor = new Vector2(0.5f, 0.5f);
        text.Pivot = new Vector2(0.5f, 0.5f);
        text.Size = new Vector2(720f, 40f);
        text.FontSize = 17f;
        text.Color = new Color(1f, 0.93f, 0.85f);

        var watcher = holder.AddComponent<StorageNoticeLabel>();
        watcher.panel = panel.Object;
        watcher.text = text;
        panel.Object.SetActive(false);
        return watcher;
    }
}

/// <summary>Keeps the notice's text and visibility in step with the data folder (a look at a number each frame).</summary>
internal sealed class StorageNoticeLabel : Behaviour
{
    public SceneObject? panel;
    public Label? text;
    private int _shownVersion = -1;

    protected override void Start() => Refresh();

    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        var data = Host.Data;
        if (data.NoticeVersion == _shownVersion) return;
        _shownVersion = data.NoticeVersion;
        string notice = data.Notice;
        if (text != null)
        {
            text.Text = notice;
            // One line, or two when a file could not be read and saving fails as well.
            int lines = 1;
            foreach (char c in notice)
                if (c == '\n') lines++;
            float height = 22f * lines + 20f;
            text.Size = new System.Numerics.Vector2(text.Size.X, height - 2f);
            var box = panel?.GetComponent<Panel>();
            if (box != null) box.Size = new System.Numerics.Vector2(box.Size.X, height);
        }
        panel?.SetActive(notice.Length > 0);
    }
}
