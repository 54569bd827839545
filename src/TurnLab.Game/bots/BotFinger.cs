using TurnLab.Engine.Input;

namespace TurnLab.Game.Bots;

/// <summary>
/// The bot's own finger: passes the devices' input through and adds a Space press, the game's
/// tap, to the next frame the bot asks for one. The bot taps like this where the game waits for a
/// real tap (a tutorial page) instead of turning the character behind the game's back.
/// </summary>
internal sealed class BotFinger(IInputSource? inner) : IInputSource
{
    private bool pending;

    public IInputSource? Inner { get; } = inner;

    public void Tap() => pending = true;

    public InputFrame Sample()
    {
        var frame = Inner?.Sample() ?? default;
        if (pending)
        {
            frame.PressKey(Key.Space);
            pending = false;
        }

        return frame;
    }
}
