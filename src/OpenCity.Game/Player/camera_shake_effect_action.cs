using System.Collections;
using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Core;

namespace OpenCity.Game.Player;

/// <summary>Shakes its own object's local position for a moment: the recoil of a shot and the thud of a heavy blow.</summary>
internal class camera_shake_effect_action : Behaviour
{
    public static camera_shake_effect_action? shakeitcam { get => GameState.Current.shakeitcam; set => GameState.Current.shakeitcam = value; }

    protected override void Awake()
    {
        if (shakeitcam == null) shakeitcam = this;
    }

    protected override void OnDestroy()
    {
        if (shakeitcam == this) shakeitcam = null;
    }

    public IEnumerator shake(float duration) => Shake(duration, 0.008f, 0.015f, 0.01f, 0.02f);

    public IEnumerator shake_melee(float duration) => Shake(duration, 0.03f, 0.06f, 0.03f, 0.038f);

    // Shakes that have run out, kept for the next shot: a shake is started at every shot.
    private readonly Stack<ShakeRoutine> _spent = new();

    private IEnumerator Shake(float duration, float aMin, float aMax, float bMin, float bMax)
    {
        var r = _spent.Count > 0 ? _spent.Pop() : new ShakeRoutine(this);
        r.Set(duration, aMin, aMax, bMin, bMax);
        return r;
    }

    /// <summary>
    /// One shake, step by step: from where the object stands when it starts, a random offset every
    /// frame until the time is up, then back to that place.
    /// </summary>
    private sealed class ShakeRoutine : IEnumerator
    {
        private readonly camera_shake_effect_action _owner;
        private float _duration, _aMin, _aMax, _bMin, _bMax, _elapsed;
        private Vector3 _original;
        private bool _started, _done;

        public ShakeRoutine(camera_shake_effect_action owner) => _owner = owner;

        public void Set(float duration, float aMin, float aMax, float bMin, float bMax)
        {
            _duration = duration;
            _aMin = aMin;
            _aMax = aMax;
            _bMin = bMin;
            _bMax = bMax;
            _elapsed = 0f;
            _started = false;
            _done = false;
        }

        public object? Current => null;

        public bool MoveNext()
        {
            if (_done) return false;
            var t = _owner.Transform;
            if (!_started)
            {
                _started = true;
                _original = t.LocalPosition;
            }
            if (_elapsed < _duration)
            {
                float a = _owner.Random.Range(_aMin, _aMax);
                float b = _owner.Random.Range(_bMin, _bMax);
                t.LocalPosition = new Vector3(_original.X + b, _original.Y + a, _original.Z);
                _elapsed += _owner.Time.DeltaTime;
                return true;
            }
            t.LocalPosition = _original;
            _done = true;
            _owner._spent.Push(this);
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }
}
