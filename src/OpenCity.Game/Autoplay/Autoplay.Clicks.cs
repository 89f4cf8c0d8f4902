using OpenCity.Engine;

namespace OpenCity.Game.Autoplay;

internal sealed partial class Autoplay
{
    /// <summary>
    /// The interface's buttons by a path of names: a root object of the scene, then the path below it. The roots
    /// are kept per scene while they stay switched on (finding one by name goes through every object in the city,
    /// and the shopping trip and the weapon switch asked for theirs every frame); the path below is followed anew.
    /// </summary>
    public sealed class ButtonFinder
    {
        private Scene? _scene;
        private readonly Dictionary<string, SceneObject> _roots = new(StringComparer.Ordinal);

        public Button? Find(Scene scene, string[] path)
        {
            if (scene != _scene)
            {
                _scene = scene;
                _roots.Clear();
            }
            if (!_roots.TryGetValue(path[0], out var root) || root.IsDestroyed || !root.ActiveInHierarchy)
            {
                var found = scene.Find(path[0]);
                if (found == null)
                {
                    _roots.Remove(path[0]);
                    return null;
                }
                _roots[path[0]] = root = found;
            }
            return root.Transform.Find(path[1])?.Object.GetComponent<Button>();
        }
    }

    /// <summary>
    /// Clicks a button as a person would: moves the pointer onto it, rests there <c>rest</c> frames, holds
    /// it down for two frames and lets go (the click fires on release), and after <c>cycle</c> frames starts
    /// over, so a click that came to nothing is tried again. Another button starts afresh.
    /// </summary>
    public sealed class ButtonClicker
    {
        private readonly int _rest, _cycle;
        private Button? _button;
        private int _frames;

        public ButtonClicker(int rest, int cycle)
        {
            _rest = rest;
            _cycle = cycle;
        }

        /// <summary>One frame of clicking <paramref name="button"/>.</summary>
        public void Click(InputState input, Button button)
        {
            if (_button != button)
            {
                _button = button;
                _frames = 0;
            }
            input.Pointer = button.CanvasCenter;
            _frames++;
            if (_frames > _rest && _frames <= _rest + 2) input.PointerHeld = true;
            if (_frames > _cycle) _frames = 0;
        }

        /// <summary>The next click, on this button or another, starts with the rest.</summary>
        public void Forget() => _button = null;

        /// <summary>The click on the same button starts over from the rest.</summary>
        public void Restart() => _frames = 0;
    }
}
