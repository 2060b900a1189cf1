using Halvane.Engine.Core;
using Halvane.Framework.Setting;

namespace Halvane.Framework.Procedure;

/// <summary>
/// The procedure machine. <see cref="Initialize"/> gives it every procedure and the entrance
/// type (each procedure is initialised then), <see cref="StartProcedure"/> enters the entrance,
/// <see cref="Update"/> updates the current procedure once per frame, and a change
/// (<see cref="ChangeState{T}"/>) is immediate: the current procedure leaves and the next enters
/// inside the call. <see cref="Shutdown"/> leaves the current procedure with <c>isShutdown</c>
/// true, destroys every procedure and forgets the procedure data, so the machine can be set up
/// again (a restart).
/// <para>
/// An exception from a procedure's update (or from a change it makes there) is logged as an
/// error and the machine carries on: the procedure that failed, or the one a half-done change
/// entered, stays current and is updated again on the next frame. A failure that repeats frame
/// after frame is logged once.
/// </para>
/// Main thread only.
/// </summary>
public sealed class ProcedureManager : IProcedureOwner
{
    private readonly Dictionary<Type, ProcedureBase> _procedures = [];
    private readonly List<ProcedureBase> _order = [];
    private readonly Dictionary<string, int> _data = new(StringComparer.Ordinal);
    private readonly Logger _log;
    private Type? _entranceType;
    private ProcedureBase? _current;
    private bool _leaving;
    private string? _lastUpdateError;

    public ProcedureManager(Logger log)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
    }

    /// <summary>The procedure being run; none before <see cref="StartProcedure"/> and after <see cref="Shutdown"/>.</summary>
    public ProcedureBase? CurrentProcedure => _current;

    /// <summary>Game seconds spent in the current procedure, counted by its updates.</summary>
    public float CurrentProcedureTime { get; private set; }

    public Type? EntranceProcedureType => _entranceType;

    public int ProcedureCount => _order.Count;

    ProcedureBase? IProcedureOwner.CurrentState => _current;

    float IProcedureOwner.CurrentStateTime => CurrentProcedureTime;

    /// <summary>
    /// Takes the procedures (one instance per type) and the type to start in, and initialises
    /// each procedure in the order given. The machine must not be set up already.
    /// </summary>
    public void Initialize(IReadOnlyList<ProcedureBase> procedures, Type entranceProcedureType)
    {
        ArgumentNullException.ThrowIfNull(procedures);
        ArgumentNullException.ThrowIfNull(entranceProcedureType);
        if (_entranceType is not null)
        {
            throw new InvalidOperationException("The procedure machine is already set up; shut it down first.");
        }

        var byType = new Dictionary<Type, ProcedureBase>();
        foreach (var procedure in procedures)
        {
            ArgumentNullException.ThrowIfNull(procedure, nameof(procedures));
            if (!byType.TryAdd(procedure.GetType(), procedure))
            {
                throw new ArgumentException($"Procedure {procedure.GetType().FullName} is given twice.", nameof(procedures));
            }
        }

        if (!byType.ContainsKey(entranceProcedureType))
        {
            throw new ArgumentException($"The entrance procedure {entranceProcedureType.FullName} is not among the procedures.", nameof(entranceProcedureType));
        }

        foreach (var procedure in procedures)
        {
            _procedures.Add(procedure.GetType(), procedure);
            _order.Add(procedure);
        }

        _entranceType = entranceProcedureType;
        foreach (var procedure in _order)
        {
            procedure.Init(this);
        }
    }

    /// <summary>Enters the entrance procedure.</summary>
    public void StartProcedure()
    {
        if (_entranceType is null)
        {
            throw new InvalidOperationException("The procedure machine is not set up.");
        }

        if (_current is not null)
        {
            throw new InvalidOperationException("The procedure machine is already running.");
        }

        Enter(_procedures[_entranceType]);
    }

    /// <summary>Updates the current procedure (frame phase 5, after the event hub).</summary>
    public void Update(float elapseSeconds, float realElapseSeconds)
    {
        var procedure = _current;
        if (procedure is null)
        {
            return;
        }

        CurrentProcedureTime += elapseSeconds;
        try
        {
            procedure.Update(this, elapseSeconds, realElapseSeconds);
            _lastUpdateError = null;
        }
        catch (Exception ex)
        {
            var message = $"Procedure {procedure.GetType().Name} failed in its update: {ex.GetType().Name}: {ex.Message}";
            if (message != _lastUpdateError)
            {
                _lastUpdateError = message;
                _log.Error(message + Environment.NewLine + ex.StackTrace);
            }
        }
    }

    /// <summary>
    /// Leaves the current procedure (isShutdown true), destroys every procedure and clears the
    /// data. A hook that throws is logged and the shutdown goes on. Calling it again does nothing.
    /// </summary>
    public void Shutdown()
    {
        if (_current is not null)
        {
            var procedure = _current;
            _leaving = true;
            try
            {
                procedure.Leave(this, true);
            }
            catch (Exception ex)
            {
                _log.Error($"Procedure {procedure.GetType().Name} failed while leaving at shutdown: {ex}");
            }
            finally
            {
                _leaving = false;
                _current = null;
            }
        }

        foreach (var procedure in _order)
        {
            try
            {
                procedure.Destroy(this);
            }
            catch (Exception ex)
            {
                _log.Error($"Procedure {procedure.GetType().Name} failed while being destroyed: {ex}");
            }
        }

        _procedures.Clear();
        _order.Clear();
        _data.Clear();
        _entranceType = null;
        CurrentProcedureTime = 0f;
        _lastUpdateError = null;
    }

    public bool HasProcedure<T>()
        where T : ProcedureBase => _procedures.ContainsKey(typeof(T));

    /// <summary>The machine's procedure of that type, or none.</summary>
    public T? GetProcedure<T>()
        where T : ProcedureBase => _procedures.TryGetValue(typeof(T), out var p) ? (T)p : null;

    /// <inheritdoc/>
    public void ChangeState<T>()
        where T : ProcedureBase => ChangeState(typeof(T));

    /// <summary>
    /// The settings store whose gathered saves are written before a procedure change starts, so
    /// what the player earned (an unlock, a skip) is on disk before the game moves on.
    /// </summary>
    public SettingStore? Settings { get; set; }

    /// <inheritdoc/>
    public void ChangeState(Type procedureType)
    {
        ArgumentNullException.ThrowIfNull(procedureType);
        var current = _current ?? throw new InvalidOperationException("The procedure machine is not running.");
        if (_leaving)
        {
            throw new InvalidOperationException($"Procedure {current.GetType().Name} cannot change the procedure while it is leaving.");
        }

        Settings?.FlushPendingSave();

        if (!_procedures.TryGetValue(procedureType, out var next))
        {
            throw new InvalidOperationException($"Procedure {procedureType.FullName} is not one of the machine's procedures.");
        }

        _leaving = true;
        try
        {
            current.Leave(this, false);
        }
        finally
        {
            _leaving = false;
        }

        Enter(next);
    }

    public bool HasData(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return _data.ContainsKey(name);
    }

    public int GetData(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return _data.TryGetValue(name, out var value)
            ? value
            : throw new KeyNotFoundException($"Procedure datum '{name}' is not set.");
    }

    public void SetData(string name, int value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _data[name] = value;
    }

    public bool RemoveData(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return _data.Remove(name);
    }

    private void Enter(ProcedureBase procedure)
    {
        _current = procedure;
        CurrentProcedureTime = 0f;
        _lastUpdateError = null;
        procedure.Enter(this);
    }
}
