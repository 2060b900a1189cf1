namespace Halvane.Engine.Navigation;

/// <summary>
/// Dijkstra's shortest paths over a handful of points (a town's crossings, the corners round a
/// standing ambulance): small enough that picking the nearest open point by a scan is the whole
/// priority queue.
/// </summary>
public static class ShortestPath
{
    /// <summary>
    /// Fills <paramref name="dist"/> and <paramref name="prev"/> in place. On entry
    /// <paramref name="dist"/> holds each start's distance and +∞ elsewhere; <paramref name="cost"/>
    /// is the length of the edge from one point to another, +∞ where there is none. On return
    /// <paramref name="prev"/> holds each point's predecessor on its shortest path, -1 for starts
    /// and unreachable points.
    /// </summary>
    public static void Run(float[] dist, int[] prev, Func<int, int, float> cost)
    {
        var n = dist.Length;
        Array.Fill(prev, -1);
        var done = new bool[n];
        for (var round = 0; round < n; round++)
        {
            var u = -1;
            for (var i = 0; i < n; i++)
            {
                if (!done[i] && (u < 0 || dist[i] < dist[u]))
                {
                    u = i;
                }
            }

            if (u < 0 || float.IsPositiveInfinity(dist[u]))
            {
                return;
            }

            done[u] = true;
            for (var v = 0; v < n; v++)
            {
                if (!done[v])
                {
                    var through = dist[u] + cost(u, v);
                    if (through < dist[v])
                    {
                        dist[v] = through;
                        prev[v] = u;
                    }
                }
            }
        }
    }
}
