using Halvane.Engine.Templates;
using Halvane.Engine.Tests.Core;
using Halvane.Engine.UI;

namespace Halvane.Engine.Tests.Templates;

/// <summary>The engine's registry plus "Probe", a component whose created hook records its fields.</summary>
internal static class TemplateTestRegistry
{
    public static ComponentRegistry Create(List<string> journal, List<HandlerBinding>? bindings = null)
    {
        var registry = BuiltinComponents.CreateRegistry();
        registry.Register<HookProbe>("Probe", (probe, r) =>
        {
            probe.Journal = journal;
            probe.Label = r.String("label", "probe");
            probe.Value = r.Int("value", 0);
            if (r.Bool("explode", false))
            {
                throw new InvalidOperationException("the probe refuses to be built");
            }

            // The reader runs at parse and again at instantiation; collect from one document only.
            var click = r.Bindings("click");
            bindings?.AddRange(click);
        });
        return registry;
    }
}
