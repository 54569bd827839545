using System.Reflection;
using TurnLab.Game.Core;

namespace TurnLab.Game.Tests.Scenes;

/// <summary>
/// A component switched off stops hearing the game's events: one check for every component that
/// subscribes to any of them, so an unsubscription turned into a second subscription (every later
/// event handled twice, and handled while off) is noticed wherever it happens.
/// </summary>
public class SwitchedOffComponentsTests
{
    [Fact]
    public void EverySubscribingComponentLetsGoOfEveryEventWhenSwitchedOff()
    {
        using var host = GameWorld.StartGame();
        var subscribers = Handlers().Select(h => h.Target).OfType<Behaviour>().Distinct().ToList();
        Assert.Contains(subscribers, s => s is GameState);
        Assert.True(subscribers.Count >= 6, $"only {subscribers.Count} subscribing components were found");

        foreach (var component in subscribers)
        {
            var heldBefore = Handlers().Count(h => ReferenceEquals(h.Target, component));
            component.Enabled = false;
            Assert.DoesNotContain(Handlers(), h => ReferenceEquals(h.Target, component));

            // Switched on again it holds each of its handlers once, as before.
            component.Enabled = true;
            Assert.Equal(heldBefore, Handlers().Count(h => ReferenceEquals(h.Target, component)));
        }
    }

    /// <summary>Every handler held by the game's class-wide events.</summary>
    private static List<Delegate> Handlers()
    {
        var handlers = new List<Delegate>();
        foreach (var type in typeof(GameState).Assembly.GetTypes())
        {
            foreach (var e in type.GetEvents(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly))
            {
                var field = type.GetField(e.Name, BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly);
                if (field?.GetValue(null) is Delegate list)
                {
                    handlers.AddRange(list.GetInvocationList());
                }
            }
        }

        return handlers;
    }
}
