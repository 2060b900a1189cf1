/*
 * Guards by reflection the wall between the pilots and the game. One test reads the assembly
 * references of the pilots' assembly, the other walks the properties and methods of the two view
 * interfaces.
 */
using System.Reflection;
using Halvane.Pilot;

namespace Halvane.Game.Tests.Pilot;

/// <summary>The pilots see the game only through their view and touch it only through their keys.</summary>
public sealed class PilotSeatTests
{
    [Fact]
    public void The_pilots_assembly_references_nothing_of_the_game_engine_or_framework()
    {
        var references = typeof(IPilot).Assembly.GetReferencedAssemblies().Select(a => a.Name!).ToList();
        Assert.DoesNotContain(references, n => n.StartsWith("Halvane", StringComparison.Ordinal));
        Assert.All(references, n => Assert.True(n.StartsWith("System", StringComparison.Ordinal) || n is "netstandard" or "mscorlib", n));
    }

    [Fact]
    public void The_view_a_pilot_is_handed_has_no_setter_and_no_way_to_the_running_game()
    {
        foreach (var type in new[] { typeof(IPilotView), typeof(IPilotMinimap) })
        {
            foreach (var property in type.GetProperties())
            {
                Assert.False(property.CanWrite, $"{type.Name}.{property.Name} can be written");
                // A property may yield a core library type or one from the pilots' own assembly; a
                // type from elsewhere could lead a pilot to live game objects.
                Assert.False(property.PropertyType.Assembly != typeof(object).Assembly && property.PropertyType.Assembly != typeof(IPilot).Assembly, $"{type.Name}.{property.Name} leads to {property.PropertyType}");
            }

            // Property getters carry the special-name flag, so what remains here would be an
            // ordinary method, which could act on the game.
            Assert.DoesNotContain(type.GetMethods(BindingFlags.Public | BindingFlags.Instance), m => !m.IsSpecialName);
        }
    }
}
