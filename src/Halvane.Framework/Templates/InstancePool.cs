using Halvane.Engine.Core;

namespace Halvane.Framework.Templates;

/// <summary>
/// What <see cref="InstancePool{TInstance}"/> needs of a template instance: the asset it was
/// built from, its logic's type, its root object and when it went back to the pool.
/// </summary>
internal interface IPooledInstance
{
    string AssetName { get; }

    Type LogicType { get; }

    SceneObject Handle { get; }

    /// <summary>Real time (the owning manager's clock) at which the instance went back to the pool.</summary>
    float FreeSince { get; set; }
}

/// <summary>
/// The hidden or closed template instances one manager keeps for reuse: an entity group's
/// entities, the form manager's forms. An instance goes back with <see cref="Return"/> when it is
/// hidden or closed and comes out again with <see cref="Take"/> for a show or open of the same
/// asset (and logic type), the most recently returned first, so a show or open of a pooled asset
/// completes inside the call. Every <see cref="AutoReleaseInterval"/> real seconds the pool
/// destroys the instances that have waited <see cref="ExpireTime"/> seconds or more, and then the
/// oldest ones beyond <see cref="Capacity"/>; an instance whose object was destroyed from outside
/// is dropped whenever it is met. Main thread only; allocates nothing once its list has grown.
/// </summary>
internal sealed class InstancePool<TInstance>
    where TInstance : class, IPooledInstance
{
    private readonly List<TInstance> _free = [];
    private readonly Action<TInstance> _destroy;
    private float _releaseTimer;

    /// <param name="destroy">Destroys an instance the pool lets go (its object is not destroyed yet).</param>
    public InstancePool(Action<TInstance> destroy, float autoReleaseInterval, int capacity, float expireTime)
    {
        ArgumentNullException.ThrowIfNull(destroy);
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        _destroy = destroy;
        AutoReleaseInterval = autoReleaseInterval;
        Capacity = capacity;
        ExpireTime = expireTime;
    }

    /// <summary>Real seconds between two releases.</summary>
    public float AutoReleaseInterval { get; set; }

    /// <summary>How many instances the pool keeps at most after a release.</summary>
    public int Capacity { get; set; }

    /// <summary>Real seconds an instance may wait before a release destroys it.</summary>
    public float ExpireTime { get; set; }

    /// <summary>Instances waiting in the pool.</summary>
    public int Count => _free.Count;

    /// <summary>
    /// Takes out the most recently returned instance of the asset (and, when given, of that logic
    /// type), or none. Instances whose object was destroyed meanwhile are dropped on the way.
    /// </summary>
    public TInstance? Take(string assetName, Type? logicType = null)
    {
        for (var i = _free.Count - 1; i >= 0; i--)
        {
            var instance = _free[i];
            if (instance.AssetName != assetName || (logicType is not null && instance.LogicType != logicType))
            {
                continue;
            }

            _free.RemoveAt(i);
            if (!instance.Handle.IsDestroyed)
            {
                return instance;
            }
        }

        return null;
    }

    /// <summary>Puts a hidden or closed instance back, waiting since <paramref name="now"/>.</summary>
    public void Return(TInstance instance, float now)
    {
        instance.FreeSince = now;
        _free.Add(instance);
    }

    /// <summary>Advances the release timer by a frame's real seconds; releases when it runs out.</summary>
    public void Update(float realElapseSeconds, float now)
    {
        _releaseTimer += Math.Max(0f, realElapseSeconds);
        if (_releaseTimer >= AutoReleaseInterval)
        {
            _releaseTimer = 0f;
            Release(releaseAll: false, now);
        }
    }

    /// <summary>
    /// Destroys waiting instances now: all of them, or those that have waited
    /// <see cref="ExpireTime"/> or more and then the oldest beyond <see cref="Capacity"/>.
    /// </summary>
    public void Release(bool releaseAll, float now)
    {
        for (var i = _free.Count - 1; i >= 0; i--)
        {
            var instance = _free[i];
            if (releaseAll || instance.Handle.IsDestroyed || now - instance.FreeSince >= ExpireTime)
            {
                _free.RemoveAt(i);
                Destroy(instance);
            }
        }

        while (_free.Count > Capacity)
        {
            var oldest = _free[0];
            _free.RemoveAt(0);
            Destroy(oldest);
        }
    }

    private void Destroy(TInstance instance)
    {
        if (!instance.Handle.IsDestroyed)
        {
            _destroy(instance);
        }
    }
}
