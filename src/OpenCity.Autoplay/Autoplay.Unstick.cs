using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.View;

namespace OpenCity.Autoplay;

public sealed partial class Autoplay
{
    /// <summary>Meaning to move this long without getting half a metre anywhere counts as boxed in.</summary>
    public float boxed_in_seconds = 0.9f;
    /// <summary>How long one way out is tried before the next.</summary>
    public float way_out_seconds = 0.55f;
    /// <summary>How long it stands and fights the people holding it before it tries to get out again.</summary>
    public float fight_out_seconds = 1.2f;

    private Vector3 _boxAnchor;
    private float _boxedFor;
    private float _boxLast;
    private float _wayOutUntil = -1f;
    private float _fightOutUntil = -1f;
    private ObjectView _holder;
    private Vector2 _wayOut;
    private int _wayOutTries;

    /// <summary>
    /// Whatever fed the stick this frame (a walk, a fight, the walk to a car): when the player has meant
    /// to move for a while and stayed within half a metre (a crowd round it, a car door, a prop), it gets
    /// out: back and to one side with a jump, the other side next; still held and someone at arm's
    /// length, it stands and fights them (punches, or the gun in hand) for a moment, then tries again.
    /// </summary>
    private void Unstick(InputState input, Host host)
    {
        var view = _view;
        var scene = host.ActiveScene;
        if (!view.PlayerExists || scene == null) return;
        float now = host.Clock.Time;
        float dt = MathF.Max(0f, now - _boxLast);
        _boxLast = now;
        var me = view.PlayerPosition;
        if (now < _fightOutUntil && _holder.Active && !Dead(_holder) && !view.Drive)
        {
            // Standing its ground: no stick, the view on the one holding it, fire.
            input.SetAxis("Horizontal", 0f);
            input.SetAxis("Vertical", 0f);
            input.SetAxis("Mouse X", 0f);
            input.SetAxis("Mouse Y", 0f);
            Turn(input, scene, view, _holder.Position);
            input.ActionStickTouched = true;
            _boxAnchor = me;
            _boxedFor = 0f;
            return;
        }
        _fightOutUntil = -1f;
        _holder = default;
        float h = input.GetAxis("Horizontal"), v = input.GetAxis("Vertical");
        bool rag = view.Ragdolled;
        bool pushing = h * h + v * v > 0.04f || now < _wayOutUntil;
        bool moved = Vector3.Distance(me, _boxAnchor) >= 0.5f;
        if (!pushing || view.Drive || rag || view.Paused || moved || dt > 0.5f)
        {
            _boxAnchor = me;
            _boxedFor = 0f;
            if (!pushing || moved) _wayOutTries = 0;
            _wayOutUntil = -1f;
            return;
        }
        _boxedFor += dt;
        if (now >= _wayOutUntil && _boxedFor >= boxed_in_seconds)
        {
            _boxedFor = 0f;
            _boxAnchor = me;
            if (_wayOutTries >= 2 && NearestPerson(scene, view, me, 2.2f, seenOrNot: true) is { IsNone: false } holder)
            {
                // Two ways out came to nothing and someone is at arm's length: fight out.
                _holder = holder;
                _fightOutUntil = now + fight_out_seconds;
                _wayOutTries = 0;
                _wayOutUntil = -1f;
                WaysOut++;
                return;
            }
            // The way it meant to go, in the stick's terms; out is back and to one side of it.
            var meant = new Vector2(h, v);
            if (meant.LengthSquared() < 0.04f) meant = _wayOut.LengthSquared() > 0f ? -_wayOut : new Vector2(0f, 1f);
            meant = Vector2.Normalize(meant);
            int kind = _wayOutTries % 3;
            float turn = kind == 0 ? 125f : kind == 1 ? -125f : 180f;
            float r = turn * Mathx.Deg2Rad;
            float c = MathF.Cos(r), s = MathF.Sin(r);
            _wayOut = new Vector2(meant.X * c - meant.Y * s, meant.X * s + meant.Y * c);
            _wayOutUntil = now + way_out_seconds;
            _wayOutTries++;
            input.PressButton("Jump");
            WaysOut++;
        }
        if (now < _wayOutUntil)
        {
            input.SetAxis("Horizontal", _wayOut.X);
            input.SetAxis("Vertical", _wayOut.Y);
            input.MoveStickTouched = true;
            input.PressButton("Run");
        }
    }

    private static bool Dead(ObjectView o) => o.Dead;

    /// <summary>
    /// How often the automatic player had to get out of a spot it was boxed in. Kept here, not in the run
    /// statistics: a replay feeds the recorded input without the automatic player, and its statistics
    /// must come out the same.
    /// </summary>
    public int WaysOut { get; private set; }
}
