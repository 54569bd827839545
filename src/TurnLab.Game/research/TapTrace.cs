namespace TurnLab.Game.Research;

/// <summary>
/// One tap of a game as the precise measurement saw it: when the press happened and how sure that
/// time is, where the character was at that moment, the tile it had left last by then (found from
/// its positions, not from the physics step that noticed the exit), the corner it was heading for,
/// and the distance measured from both that tile and, beside it, the once-a-frame way of the
/// session record. Times are seconds of game time since the game started; positions are world
/// units in the horizontal plane.
/// </summary>
[Serializable]
public record struct TapTrace
{
    /// <summary>Frames since the frame in which the game started.</summary>
    public int FrameIndex;

    /// <summary>True for a press of the player; false for a turn made by a call (the bot, the tutorial).</summary>
    public bool FromPress;

    /// <summary>When the press happened: the best estimate, inside the interval below.</summary>
    public double Time;

    /// <summary>The interval in which the press happened (see <see cref="TimeSource"/> for what bounds it).</summary>
    public double TimeEarliest;

    public double TimeLatest;

    /// <summary>
    /// What the press's time was read from: "display server" (the server's own stamp on the event,
    /// mapped to the program's clock; the interval is the stamp's millisecond widened by the
    /// mapping's measured uncertainty), "polls" (the input polls around it; the display gave no
    /// stamp), "frame" (only the frame that reported it); empty for a turn made by a call.
    /// </summary>
    public string TimeSource;

    /// <summary>The character's position at <see cref="Time"/>, on its course before the turn.</summary>
    public float X;

    public float Z;

    /// <summary>The running direction before the turn, in world axes; zero for the tap that starts the run.</summary>
    public float DirectionX;

    public float DirectionZ;

    /// <summary>The tile the character had left last at <see cref="Time"/>; -1 when it had left none.</summary>
    public int TileID;

    public int TileTimeLineID;

    public float TileX;

    public float TileZ;

    /// <summary>When the character's body left that tile's volume.</summary>
    public double TileLeftTime;

    /// <summary>The tile where the straight run the character was on ends; -1 when there is none under it.</summary>
    public int CornerTileID;

    public float CornerX;

    public float CornerZ;

    /// <summary>How far past the corner tile's centre the character was along its course (negative: before it).</summary>
    public float OffsetFromCorner;

    /// <summary>Horizontal distance from the centre of <see cref="TileID"/> to the character at <see cref="Time"/>; -1 without a tile.</summary>
    public float Distance;

    /// <summary>The session record's measurement of the same turn: the tile whose exit the physics step noticed, -1 for none.</summary>
    public int FrameTileID;

    /// <summary>The session record's distance of the same turn (the character where the frame turned it); -1 without a tile.</summary>
    public float FrameDistance;
}
