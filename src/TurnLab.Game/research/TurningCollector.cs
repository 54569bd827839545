using System.Numerics;
using TurnLab.Game.Core;

namespace TurnLab.Game.Research;

/// <summary>
/// Measures, for each turn, how far in the horizontal plane the character was from the centre of
/// the tile it left last; one distance per tile of the current game, keyed by the tile's number.
/// </summary>
public sealed class TurningCollector : Behaviour
{
    private TileCollider? currentTileSegment;

    /// <summary>The turning distances of the current game, in the order their tiles were first turned against.</summary>
    public OrderedDictionary<int, float> SegmentsAndTurningDistanceDictionary { get; private set; } = null!;

    public void Clear()
    {
        SegmentsAndTurningDistanceDictionary ??= [];
        currentTileSegment = null;
        SegmentsAndTurningDistanceDictionary.Clear();
    }

    protected override void OnCreate() => SegmentsAndTurningDistanceDictionary = [];

    protected override void OnActivate()
    {
        GameState.RestartGameProccessEvent += RestartGameProccess_EventHandle;
        TileCollider.SegmentPassedEvent += TilePassed_EventHandle;
        PlayerController.TurnEvent += PlayerTurn_EventHandle;
    }

    protected override void OnDeactivate()
    {
        GameState.RestartGameProccessEvent -= RestartGameProccess_EventHandle;
        TileCollider.SegmentPassedEvent -= TilePassed_EventHandle;
        PlayerController.TurnEvent -= PlayerTurn_EventHandle;
    }

    private void RestartGameProccess_EventHandle(object aSender) => Clear();

    private void TilePassed_EventHandle(object aSender)
    {
        if (aSender is TileCollider tile)
        {
            currentTileSegment = tile;
        }
    }

    private void PlayerTurn_EventHandle(object aSender)
    {
        if (aSender is not PlayerController player || currentTileSegment is null)
        {
            return;
        }

        var p = player.Transform.Position;
        var t = currentTileSegment.Transform.Position;
        SegmentsAndTurningDistanceDictionary[currentTileSegment.ID] = new Vector3(p.X - t.X, 0, p.Z - t.Z).Length();
    }
}
