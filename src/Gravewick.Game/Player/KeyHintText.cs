using System.Text;
using Gravewick.Engine;
using Gravewick.Engine.UI;

namespace Gravewick.Game.Player;

/// <summary>
/// A hint that names keys, written from the player's bindings: each {Action} in
/// <see cref="template"/> ("{Fire} fire · {Reload} reload") becomes the name of the control bound
/// to that action on the device used last, in the short form (LMB, R, RT). Rewritten when the
/// bindings or the device change, so a rebinding shows at once.
/// </summary>
public sealed class KeyHintText : Component
{
    public Text? label;
    public string template = "";

    [NonSerialized] private string shown = "";
    [NonSerialized] private int seenVersion = -1;
    [NonSerialized] private BindingSet seenDevice;

    public KeyHintText() => UpdateMode = UpdateMode.WhilePaused;

    /// <summary>The template with every {Action} put in as the control bound to it.</summary>
    public static string Fill(GameRuntime _runtime, string _template)
    {
        var bindings = _runtime.Input.Bindings ?? PlayerControls.Install(_runtime);
        var device = _runtime.Input.LastUsed;
        var text = new StringBuilder(_template.Length + 16);
        int i = 0;
        while (i < _template.Length)
        {
            int open = _template.IndexOf('{', i);
            int close = open < 0 ? -1 : _template.IndexOf('}', open);
            if (open < 0 || close < 0)
            {
                text.Append(_template, i, _template.Length - i);
                break;
            }

            text.Append(_template, i, open - i);
            string id = _template[(open + 1)..close];
            text.Append(bindings.Find(id) is null ? _template[open..(close + 1)] : bindings.HintFor(id, device, tight: true));
            i = close + 1;
        }

        return text.ToString();
    }

    protected override void OnStart() => Refresh();

    protected override void OnLateUpdate() => Refresh();

    private void Refresh()
    {
        if (label is null)
        {
            return;
        }

        // Written again only when the bindings or the device changed: no text is built in an ordinary frame.
        var bindings = Input.Bindings ?? PlayerControls.Install(Runtime);
        if (bindings.Version == seenVersion && Input.LastUsed == seenDevice && shown.Length > 0)
        {
            return;
        }

        seenVersion = bindings.Version;
        seenDevice = Input.LastUsed;
        string text = Fill(Runtime, template);
        if (text != shown)
        {
            shown = text;
            label.Value = text;
        }
    }
}
