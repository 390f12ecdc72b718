using System.Numerics;

namespace VelmoraGames;

/// <summary>Every drag answered: a step that shoots no arm is told, so the player sees and hears that it missed.</summary>
public partial class PlayerController
{
    /// <summary>Arms shot by the step being handled.</summary>
    private int shotsThisStep;

    /// <summary>
    /// Raised after a directional step that shot no arm (no ray hit within reach, or no arm's cone covers the aim),
    /// with the aim: the unit direction of the step in the plane of play. For drawing and sound only: the arms kept
    /// their state.
    /// </summary>
    public event Action<Vector3>? OnDragMissed;

    private void AnswerMiss(Vector3 aim)
    {
        if (shotsThisStep == 0)
        {
            OnDragMissed?.Invoke(aim);
        }
    }
}
