using System.Collections;
using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Physics;

namespace VelmoraGames;

/// <summary>
/// A while after the blast the wall's pieces crumble to dust and are gone: left lying about, they piled up in
/// corners and corridors the hero had to pass, or pinned it under them, with no way on.
/// </summary>
public partial class WallManager
{
    /// <summary>Seconds from the blast until the pieces crumble: long enough to see them fly and land.</summary>
    public float crumbleDelay = 4f;

    /// <summary>Seconds the pieces take to shrink away.</summary>
    public float crumbleSeconds = 0.5f;

    private readonly List<RigidBody> pieces = new();
    private readonly List<(Transform Look, Vector3 Scale)> looks = new();
    // Run-time state, made with the wall (see OnCreated).
    [ContentIgnore] private readonly WaitForSeconds crumbleWait = new(0f);
    [ContentIgnore] private Sequence crumbling = null!;
    [ContentIgnore] private IEnumerator crumbleRoutine = null!;
    [ContentIgnore] private bool crumbleStarted;

    /// <summary>True once the pieces have crumbled away.</summary>
    public bool IsCrumbled { get; private set; }

    private IEnumerator Crumble()
    {
        // Room for every look (made with the wall already for the pieces it had then), so the crumbling itself takes
        // no new memory.
        var lookCount = 0;
        foreach (var piece in pieces)
        {
            lookCount += piece.Transform.ChildCount;
        }

        looks.EnsureCapacity(lookCount + ExpectedTips);
        crumbleWait.Seconds = crumbleDelay;
        yield return crumbleWait;
        looks.Clear();
        foreach (var piece in pieces)
        {
            var pieceTransform = piece.Transform;
            for (var i = 0; i < pieceTransform.ChildCount; i++)
            {
                var child = pieceTransform.GetChild(i);
                looks.Add((child, child.LocalScale));
            }
        }

        if (smokeEffect is not null)
        {
            smokeEffect.Transform.Position = Centre();
            smokeEffect.Play();
        }

        for (var t = 0f; t < crumbleSeconds; t += Host.Time.DeltaTime)
        {
            var left = 1f - t / crumbleSeconds;
            foreach (var (look, scale) in looks)
            {
                look.LocalScale = scale * left;
            }

            yield return null;
        }

        // An arm holding a piece lets go before the piece goes, or its tip would go with it.
        foreach (var piece in pieces)
        {
            piece.SceneObject.GetComponentsInChildren(tips);
            foreach (var tip in tips)
            {
                if (tip.jellyManager is { } arm)
                {
                    arm.RessetFollower();
                }
                else
                {
                    tip.SetStartParent();
                }
            }

            tips.Clear();
            piece.SceneObject.SetActive(false);
        }

        pieces.Clear();
        looks.Clear();
        IsCrumbled = true;
    }

    /// <summary>The middle of the pieces where they lie.</summary>
    private Vector3 Centre()
    {
        var sum = Vector3.Zero;
        foreach (var piece in pieces)
        {
            sum += piece.Transform.Position;
        }

        return pieces.Count == 0 ? Transform.Position : sum / pieces.Count;
    }
}
