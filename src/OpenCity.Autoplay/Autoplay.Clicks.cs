using OpenCity.Engine;
using OpenCity.Game.View;

namespace OpenCity.Autoplay;

public sealed partial class Autoplay
{
    /// <summary>
    /// Clicks a button as a person would: moves the pointer onto it, rests there <c>rest</c> frames, holds
    /// it down for two frames and lets go (the click fires on release), and after <c>cycle</c> frames starts
    /// over, so a click that came to nothing is tried again. Another button starts afresh.
    /// </summary>
    public sealed class ButtonClicker
    {
        private readonly int _rest, _cycle;
        private ButtonView _button;
        private int _frames;

        public ButtonClicker(int rest, int cycle)
        {
            _rest = rest;
            _cycle = cycle;
        }

        /// <summary>One frame of clicking <paramref name="button"/>.</summary>
        public void Click(InputState input, ButtonView button)
        {
            if (_button != button)
            {
                _button = button;
                _frames = 0;
            }
            input.Pointer = button.Center;
            _frames++;
            if (_frames > _rest && _frames <= _rest + 2) input.PointerHeld = true;
            if (_frames > _cycle) _frames = 0;
        }

        /// <summary>The next click, on this button or another, starts with the rest.</summary>
        public void Forget() => _button = default;

        /// <summary>The click on the same button starts over from the rest.</summary>
        public void Restart() => _frames = 0;
    }
}
