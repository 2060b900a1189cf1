/*
 * Resolves three layer names to engine layer numbers once, through static initialisers, so later
 * reads cost no lookup.
 */
using Halvane.Engine.Core;

namespace Halvane;

public static partial class Constant
{
    /// <summary>Layer names; their numbers come from the engine's layer set-up.</summary>
    public static class Layer
    {
        public const string DefaultLayerName = "Default";
        public const string UILayerName = "UI";
        public const string TargetableObjectLayerName = "Targetable Object";

        /// <summary>
        /// The lookup runs no later than the first read of an id here, and its result is kept;
        /// being run-time values, the ids cannot serve as case labels.
        /// </summary>
        public static readonly int DefaultLayerId = LayerIds.NameToLayer(DefaultLayerName);
        public static readonly int UILayerId = LayerIds.NameToLayer(UILayerName);
        public static readonly int TargetableObjectLayerId = LayerIds.NameToLayer(TargetableObjectLayerName);
    }
}
