namespace TurnLab.Game.Bots;

/// <summary>
/// Counts what happens over a run of the game, from the class-wide events: games started and
/// ended, scores, tiles laid and live, collectibles taken and missed. Create it before the game
/// starts and dispose it at the end; it keeps its numbers after the world has gone.
/// </summary>
public sealed class RunStatistics : IDisposable
{
    private PlexonTileManager? pathBuilder;
    private long tilesLaidInEarlierGames;
    private int tilesLaidThisGame;
    private bool disposed;

    public RunStatistics()
    {
        GameState.RestartGameProccessEvent += GameStarted_EventHandle;
        GameState.GameOverEvent += GameOver_EventHandle;
        PlayerController.TurnEvent += PlayerTurn_EventHandle;
        CollectibleBase.PickedUpEvent += CollectiblePickedUp_EventHandle;
        CollectibleBase.MissedEvent += CollectibleMissed_EventHandle;
    }

    public int GamesStarted { get; private set; }

    public int GameOvers { get; private set; }

    /// <summary>The best final score of the games of this run.</summary>
    public int BestScore { get; private set; }

    /// <summary>The final score of the last game that ended.</summary>
    public int LastScore { get; private set; }

    public int Turns { get; private set; }

    /// <summary>Tiles laid over all games of the run, the game in progress included.</summary>
    public long TilesLaid => tilesLaidInEarlierGames + tilesLaidThisGame;

    /// <summary>The largest number of tiles the path held at once.</summary>
    public int MaxLiveTiles { get; private set; }

    public int CollectiblesPickedUp { get; private set; }

    public int CollectiblesMissed { get; private set; }

    /// <summary>Name of the experiment of the last game started; empty before any.</summary>
    public string ExperimentName { get; private set; } = "";

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        GameState.RestartGameProccessEvent -= GameStarted_EventHandle;
        GameState.GameOverEvent -= GameOver_EventHandle;
        PlayerController.TurnEvent -= PlayerTurn_EventHandle;
        CollectibleBase.PickedUpEvent -= CollectiblePickedUp_EventHandle;
        CollectibleBase.MissedEvent -= CollectibleMissed_EventHandle;
        TileCollider.OnPlayerEnterEvent -= TileEntered_EventHandle;
    }

    private void GameStarted_EventHandle(object aSender)
    {
        GamesStarted++;
        tilesLaidInEarlierGames += tilesLaidThisGame;
        tilesLaidThisGame = 0;
        if (aSender is GameState state)
        {
            ExperimentName = state.ExperimentInProccess.Experiment ?? "";
        }

        pathBuilder = SceneObject.FindComponent<PlexonTileManager>();

        // Listen after the path builder, so a batch it lays for a tile is already counted.
        TileCollider.OnPlayerEnterEvent -= TileEntered_EventHandle;
        TileCollider.OnPlayerEnterEvent += TileEntered_EventHandle;
        SamplePath();
    }

    private void GameOver_EventHandle(object aSender)
    {
        GameOvers++;
        if (aSender is GameState state)
        {
            LastScore = state.TotalGameScore;
            BestScore = Math.Max(BestScore, LastScore);
        }

        SamplePath();
    }

    private void TileEntered_EventHandle(object aSender) => SamplePath();

    private void PlayerTurn_EventHandle(object aSender) => Turns++;

    private void CollectiblePickedUp_EventHandle(object aSender) => CollectiblesPickedUp++;

    private void CollectibleMissed_EventHandle(object aSender) => CollectiblesMissed++;

    private void SamplePath()
    {
        if (!EngineObject.IsAlive(pathBuilder))
        {
            return;
        }

        tilesLaidThisGame = pathBuilder.LastTileID;
        MaxLiveTiles = Math.Max(MaxLiveTiles, pathBuilder.CurrentTiles.Count);
    }
}
