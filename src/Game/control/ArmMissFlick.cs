using System.Numerics;
using JellyReach.Engine;

namespace VelmoraGames;

/// <summary>
/// Shows a drag step that shot no arm: the arms whose rest directions lie nearest the drag flick their drawn tips a
/// short way toward it and spring back (<see cref="JellyArmLook.Flick"/>). Drawing only; no arm changes its grip.
/// </summary>
public class ArmMissFlick : Component
{
    /// <summary>The controller whose missed steps are shown; set in the scene.</summary>
    public PlayerController playerController = null!;

    /// <summary>How many arms flick at a miss.</summary>
    public int arms = 2;

    private readonly Action<Vector3> onMissed;
    private JellyArmLook?[] looks = Array.Empty<JellyArmLook?>();

    public ArmMissFlick() => onMissed = OnMissed;

    protected override void OnFirstFrame()
    {
        // The controller gathers its arms when it is created; their looks sit on the arms' own objects.
        var managers = playerController.jellyManagers;
        looks = new JellyArmLook?[managers.Length];
        for (var i = 0; i < managers.Length; i++)
        {
            looks[i] = managers[i].SceneObject.GetComponent<JellyArmLook>();
        }

        playerController.OnDragMissed += onMissed;
    }

    protected override void OnDestroyed() => playerController.OnDragMissed -= onMissed;

    private void OnMissed(Vector3 aim)
    {
        var managers = playerController.jellyManagers;
        var picked = 0UL;
        for (var pick = 0; pick < arms; pick++)
        {
            var best = -1;
            var bestDot = float.NegativeInfinity;
            for (var i = 0; i < managers.Length; i++)
            {
                var look = looks[i];
                if (look is null || i >= 64 || (picked & (1UL << i)) != 0)
                {
                    continue;
                }

                // A free arm answers before a gripping one, whose tip would seem to let go.
                var dot = Vector3.Dot(managers[i].GetDirection, aim) - (managers[i].ConnectedCollider is null ? 0f : 2f);
                if (dot > bestDot)
                {
                    best = i;
                    bestDot = dot;
                }
            }

            if (best < 0)
            {
                return;
            }

            picked |= 1UL << best;
            looks[best]!.Flick(aim);
        }
    }
}
