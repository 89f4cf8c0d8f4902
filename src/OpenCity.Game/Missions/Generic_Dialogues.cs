using System.Collections;
using OpenCity.Engine;
using OpenCity.Game.Flow;

namespace OpenCity.Game.Missions;

/// <summary>
/// A dialogue zone: when the player walks in, the game stops and the lines of the next stage are typed
/// out one character a frame; the button goes to the next line, and after the last the zone hands over a
/// destination, or passes the mission when that destination is the "Complete" object.
/// </summary>
internal class Generic_Dialogues : Behaviour
{
    public dialogues_and_destinations[] dialogue_destination = Array.Empty<dialogues_and_destinations>();
    public int index;
    public Mission_Generic_System? missions_system;
    public Button? btn;
    public SceneObject? dialogues_bg_img;
    public string[] dialogues_selected = Array.Empty<string>();

    public const string CompleteName = "Complete";
    public const string LinesShownStat = "dialogue_lines_shown";

    private Action? _next;
    private bool _playing;

    /// <summary>True from the player's entry until the stage's last line is done.</summary>
    public bool Playing => _playing;

    protected override void Start()
    {
        _next ??= Next_Dialogue;
        btn?.AddListener(_next);
    }

    /// <summary>Hidden while a stage runs (its typing stops with it): the stage can start again on the next visit.</summary>
    protected override void OnDisable() => _playing = false;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag(MissionTags.Player) || _playing) return;
        var stage = FirstOpenStage();
        if (stage == null) return;
        // The player's body and its pick-up volume both enter: the stage starts once.
        _playing = true;
        dialogues_selected = stage.dialogues ?? Array.Empty<string>();
        // A stage with nothing to say ends at once: its destination (or the pass) without a stop.
        if (dialogues_selected.Length == 0) Next_Dialogue();
        else StartCoroutine(Type());
    }

    private dialogues_and_destinations? FirstOpenStage()
    {
        for (int i = 0; i < dialogue_destination.Length; i++)
        {
            var s = dialogue_destination[i];
            if (s != null && !s.destination_covered) return s;
        }
        return null;
    }

    /// <summary>Types the current line onto the display, one character a frame, with the game stopped.</summary>
    public IEnumerator Type()
    {
        // Under the pause panel or the market the stage waits for the play view to come back: stopping
        // the game there would also stop the market's own opening and closing, and it would stay up
        // over a dialogue nobody can see.
        while (PlayViewCovered()) yield return null;
        Time.TimeScale = 0f;
        dialogues_bg_img?.SetActive(true);
        var display = missions_system?.textmesh_display;
        if (index < 0 || index >= dialogues_selected.Length || display == null)
        {
            // Nothing to type: the button still shows, so the game never stays stopped with no way on.
            btn?.Object.SetActive(true);
            yield break;
        }
        string line = dialogues_selected[index] ?? "";
        Host.Stats.Count(LinesShownStat);
        if (line.Length == 0) btn?.Object.SetActive(true);
        var prefixes = Prefixes(line);
        for (int i = 0; i < line.Length; i++)
        {
            // Append the next character (the typed prefixes are made once per line).
            string now = display.Text;
            display.Text = i > 0 && ReferenceEquals(now, prefixes[i - 1]) || (i == 0 && now.Length == 0) ? prefixes[i] : now + line[i];
            if (display.Text == line) btn?.Object.SetActive(true);
            yield return null;
        }
    }

    private UI_Manager? _ui;

    private bool PlayViewCovered()
    {
        if (Pause_functionality.pause) return true;
        if (_ui == null || _ui.IsDestroyed) _ui = Scene.FindObjectOfType<UI_Manager>();
        return _ui != null && (_ui.MarketOpening || _ui.MarketOpen || _ui.MarketClosing);
    }

    private readonly Dictionary<string, string[]> _prefixes = new(StringComparer.Ordinal);

    private string[] Prefixes(string line)
    {
        if (_prefixes.TryGetValue(line, out var p)) return p;
        p = new string[line.Length];
        for (int i = 0; i < line.Length; i++) p[i] = i == line.Length - 1 ? line : line.Substring(0, i + 1);
        _prefixes[line] = p;
        return p;
    }

    /// <summary>The button: the next line, or the end of the stage.</summary>
    public void Next_Dialogue()
    {
        btn?.Object.SetActive(false);
        var display = missions_system?.textmesh_display;
        if (index < dialogues_selected.Length - 1)
        {
            index++;
            if (display != null) display.Text = "";
            StartCoroutine(Type());
            return;
        }
        for (int i = 0; i < dialogue_destination.Length; i++)
        {
            var s = dialogue_destination[i];
            if (s == null || s.destination_covered) continue;
            s.destination_covered = true;
            if (s.Next_Destination != null && missions_system != null)
            {
                s.Next_Destination.SetActive(true);
                missions_system.destiny_point_selected = s.Next_Destination;
                missions_system.myRectTransform?.Object.SetActive(true);
            }
            if (i == dialogue_destination.Length - 1 && s.Next_Destination != null && s.Next_Destination.Name == CompleteName)
            {
                missions_system?.Mission_Complete();
                if (missions_system != null) missions_system.destiny_point_selected = null;
                missions_system?.myRectTransform?.Object.SetActive(false);
                Log.Info("hi");
            }
            break;
        }
        index = 0;
        _playing = false;
        Time.TimeScale = 1f;
        dialogues_bg_img?.SetActive(false);
        btn?.Object.SetActive(false);
        if (display != null) display.Text = "";
        Object.SetActive(false);
    }
}
