using System.Collections;
using System.Numerics;
using JellyReach.Engine;

namespace VelmoraGames;

/// <summary>
/// Frame-by-frame tweens of a transform: move, turn, jump, scale and move along a curve, each a timed sequence that
/// takes one step per rendered frame (at the end of the frame) and calls back when done.
/// <list type="bullet">
/// <item>Static forms (<see cref="Move"/>, <see cref="Jump(Transform, Vector3, float, float, Action?)"/>, ...) run on
/// one shared host, made on first use, that survives scene loads: those tweens run to their end across a reload.</item>
/// <item>Instance forms (<see cref="ThisMove"/>, ...) run on the component they are called on and stop, with no end
/// value and no callback, when its object is deactivated or destroyed.</item>
/// <item>Sequence forms (<see cref="AnimateMove"/>, ...) build the sequence without starting it.</item>
/// </list>
/// Every tween applies u = 0 inside the starting call, then the elapsed scaled time of the frames before each step;
/// once the elapsed time reaches the duration it writes the exact end value and then calls back. A duration of zero
/// or less writes the end value (and calls back) inside the starting call. A tween whose transform is destroyed stops
/// at its next step and writes and calls nothing. Steps allocate nothing.
/// </summary>
public class AnimationTransform : Component
{
    private static AnimationTransform? animationTransform;
    private KeyframedCurve? moveCurve;
    private KeyframedCurve? jumpCurve;

    /// <summary>
    /// The shared host, made on first use in <paramref name="host"/>'s scene: an object named "AnimationTransform" that
    /// survives scene loads. A new one is made when the stored host has been destroyed. The static forms use the
    /// engine host of the transform they move.
    /// </summary>
    public static AnimationTransform GetAnimationTransform(EngineHost host) => Tween.SharedHost(ref animationTransform, "AnimationTransform", host);

    /// <summary>The ease-in-out curve, 3u² − 2u³ on 0..1; built on first use and kept.</summary>
    public KeyframedCurve GetMoveCurve => moveCurve ??= new KeyframedCurve(
        new CurveKey(0f, 0f, 0f, 0f, 0f, 0f),
        new CurveKey(1f, 1f, 0f, 0f, 0.25f, 0f));

    /// <summary>The jump height profile: 0 at 0, 1 at 0.5, 0 at 1; built on first use and kept.</summary>
    public KeyframedCurve GetJumpCurve => jumpCurve ??= new KeyframedCurve(
        new CurveKey(0f, 0f, 3.25f, 3.25f, 0f, 0.05f),
        new CurveKey(0.5f, 1f, 0.017f, 0.017f, 0.333f, 0.333f),
        new CurveKey(1f, 0f, -3.339621f, -3.339621f, 0.08333f, 0f));

    // ---- Static forms: run on the shared host. ----

    /// <summary>Turns <paramref name="tfm"/> to face <paramref name="forward"/> (world direction) over <paramref name="time"/> seconds.</summary>
    public static void Rotate(Transform tfm, Vector3 forward, float time) => GetAnimationTransform(tfm.SceneObject.Host).ThisRotate(tfm, forward, time);

    /// <summary>Moves <paramref name="tfm"/> to world <paramref name="position"/> over <paramref name="time"/> seconds, easing in and out.</summary>
    public static void Move(Transform tfm, Vector3 position, float time) => GetAnimationTransform(tfm.SceneObject.Host).ThisMove(tfm, position, time);

    /// <summary>Throws <paramref name="tfm"/> to world <paramref name="position"/> in an arc <paramref name="height"/> high over <paramref name="time"/> seconds.</summary>
    public static void Jump(Transform tfm, Vector3 position, float time, float height, Action? onComplited = null) =>
        GetAnimationTransform(tfm.SceneObject.Host).ThisJump(tfm, position, time, height, onComplited);

    /// <summary>Throws <paramref name="tfm"/> onto <paramref name="position"/>, following it while it moves; the caller keeps it alive.</summary>
    public static void Jump(Transform tfm, Transform position, float time, float height, Action? onComplited = null) =>
        GetAnimationTransform(tfm.SceneObject.Host).ThisJump(tfm, position, time, height, onComplited);

    /// <summary>Scales <paramref name="tfm"/> linearly to local <paramref name="scale"/> over <paramref name="time"/> seconds.</summary>
    public static void Scale(Transform tfm, Vector3 scale, float time, Action? complited = null) =>
        GetAnimationTransform(tfm.SceneObject.Host).ThisScale(tfm, scale, time, complited);

    /// <summary>Sends <paramref name="tfm"/> along <paramref name="direction"/> with a height profile; see <see cref="AnimateMoveInCurve"/>.</summary>
    public static void MoveInCurve(Transform tfm, float time, float height, float distance, Vector3 direction, float deltaY,
        KeyframedCurve curve, KeyframedCurve timeCurve, Action? onComplitedMove = null, Action? onComplited = null,
        Action<float>? onUpdate = null, float waitTime = 0f) =>
        GetAnimationTransform(tfm.SceneObject.Host).ThisMoveInCurve(tfm, time, height, distance, direction, deltaY, curve, timeCurve, onComplitedMove, onComplited,
            onUpdate, waitTime);

    // ---- Instance forms: run on this component. ----

    public void ThisRotate(Transform tfm, Vector3 forward, float time) => StartSequence(AnimateRotate(tfm, forward, time));

    public void ThisMove(Transform tfm, Vector3 position, float time) => StartSequence(AnimateMove(tfm, position, time));

    public void ThisJump(Transform tfm, Vector3 position, float time, float height, Action? onComplited = null) =>
        StartSequence(AnimateJump(tfm, position, time, height, onComplited));

    public void ThisJump(Transform tfm, Transform position, float time, float height, Action? onComplited = null) =>
        StartSequence(AnimateJump(tfm, position, time, height, onComplited));

    public void ThisScale(Transform tfm, Vector3 scale, float time, Action? complited = null) =>
        StartSequence(AnimateScale(tfm, scale, time, complited));

    public void ThisMoveInCurve(Transform tfm, float time, float height, float distance, Vector3 direction, float deltaY,
        KeyframedCurve curve, KeyframedCurve timeCurve, Action? onComplitedMove = null, Action? onComplited = null,
        Action<float>? onUpdate = null, float waitTime = 0f) =>
        StartSequence(AnimateMoveInCurve(tfm, time, height, distance, direction, deltaY, curve, timeCurve, onComplitedMove, onComplited, onUpdate,
            waitTime));

    // ---- Sequence forms: the tweens themselves, not started. ----

    /// <summary>Turns the facing of <paramref name="tfm"/> from its current forward toward <paramref name="forward"/> (world up kept up).</summary>
    public IEnumerator AnimateRotate(Transform tfm, Vector3 forward, float rotateTime)
    {
        var start = tfm.Forward;
        var ease = GetMoveCurve;
        yield return Tween.Steps(tfm, rotateTime, false, elapsed =>
        {
            var m = MathUtil.Clamp01(ease.Evaluate(elapsed / rotateTime));
            tfm.LookAt(tfm.Position + (start + (forward - start) * m), Vector3.UnitY);
        });

        if (!tfm.Exists())
        {
            yield break;
        }

        tfm.LookAt(tfm.Position + forward, Vector3.UnitY);
    }

    /// <summary>Moves <paramref name="tfm"/> from its world position to world <paramref name="position"/> along the ease curve.</summary>
    public IEnumerator AnimateMove(Transform tfm, Vector3 position, float moveTime)
    {
        var start = tfm.Position;
        var ease = GetMoveCurve;
        yield return Tween.Steps(tfm, moveTime, false, elapsed =>
            tfm.Position = start + (position - start) * MathUtil.Clamp01(ease.Evaluate(elapsed / moveTime)));

        if (!tfm.Exists())
        {
            yield break;
        }

        tfm.Position = position;
    }

    /// <summary>Eases <paramref name="tfm"/> to world <paramref name="position"/> while lifting it by <paramref name="jumpHeight"/> × the jump curve.</summary>
    public IEnumerator AnimateJump(Transform tfm, Vector3 position, float jumpTime, float jumpHeight, Action? onComplited) =>
        AnimateJump(tfm, null, position, jumpTime, jumpHeight, onComplited);

    /// <summary>As the jump to a point, with the target's world position read anew at every step and at the end.</summary>
    public IEnumerator AnimateJump(Transform tfm, Transform position, float jumpTime, float jumpHeight, Action? onComplited) =>
        AnimateJump(tfm, position, default, jumpTime, jumpHeight, onComplited);

    /// <summary>The jump to <paramref name="target"/>'s current position, or to <paramref name="point"/> when there is no target.</summary>
    private IEnumerator AnimateJump(Transform tfm, Transform? target, Vector3 point, float jumpTime, float jumpHeight, Action? onComplited)
    {
        var start = tfm.Position;
        var ease = GetMoveCurve;
        var arc = GetJumpCurve;
        yield return Tween.Steps(tfm, jumpTime, false, elapsed =>
        {
            var u = elapsed / jumpTime;
            var m = MathUtil.Clamp01(ease.Evaluate(u));
            var j = arc.Evaluate(u);
            var end = target?.Position ?? point;
            tfm.Position = start + (end - start) * m + new Vector3(0f, jumpHeight * j, 0f);
        });

        if (!tfm.Exists())
        {
            yield break;
        }

        tfm.Position = target?.Position ?? point;
        onComplited?.Invoke();
    }

    /// <summary>Scales <paramref name="tfm"/>'s local scale linearly to <paramref name="scale"/>.</summary>
    public IEnumerator AnimateScale(Transform tfm, Vector3 scale, float scaleTime, Action? complited)
    {
        var start = tfm.LocalScale;
        yield return Tween.Steps(tfm, scaleTime, false, elapsed =>
            tfm.LocalScale = start + (scale - start) * MathUtil.Clamp01(elapsed / scaleTime));

        if (!tfm.Exists())
        {
            yield break;
        }

        tfm.LocalScale = scale;
        complited?.Invoke();
    }

    /// <summary>
    /// Sends <paramref name="tfm"/> <paramref name="distance"/> units along <paramref name="direction"/> (not normalised)
    /// over <paramref name="moveTime"/> seconds. <paramref name="timeCurve"/> maps time (0..1) to progress p; the
    /// transform is at start + direction × distance × clamp01(p), raised by height × <paramref name="curve"/>(p) +
    /// deltaY × clamp01(p). <paramref name="onUpdate"/> hears p every step and 1 at the end; then
    /// <paramref name="onComplitedMove"/> runs, and <paramref name="onComplited"/> follows <paramref name="waitTime"/>
    /// seconds later if the transform still exists.
    /// </summary>
    public IEnumerator AnimateMoveInCurve(Transform tfm, float moveTime, float height, float distance, Vector3 direction, float deltaY,
        KeyframedCurve curve, KeyframedCurve timeCurve, Action? onComplitedMove, Action? onComplited, Action<float>? onUpdate, float waitTime)
    {
        var start = tfm.Position;
        yield return Tween.Steps(tfm, moveTime, false, elapsed =>
        {
            var p = timeCurve.Evaluate(elapsed / moveTime);
            var progress = MathUtil.Clamp01(p);
            var h = height * curve.Evaluate(p) + deltaY * progress;
            tfm.Position = start + direction * (distance * progress) + new Vector3(0f, h, 0f);
            onUpdate?.Invoke(p);
        });

        if (!tfm.Exists())
        {
            yield break;
        }

        tfm.Position = start + direction * distance + new Vector3(0f, height * curve.Evaluate(1f) + deltaY, 0f);
        onUpdate?.Invoke(1f);
        onComplitedMove?.Invoke();
        yield return new WaitForSeconds(waitTime);
        if (tfm.Exists())
        {
            onComplited?.Invoke();
        }
    }
}
