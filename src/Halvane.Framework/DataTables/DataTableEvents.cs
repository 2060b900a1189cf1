using Halvane.Framework.Events;

namespace Halvane.Framework.DataTables;

/// <summary>A data table loaded through <see cref="DataTableManager.LoadDataTable"/> was read and added.</summary>
public sealed class LoadDataTableSuccessEventArgs : GameEventArgs
{
    public static int EventId => Framework.Events.EventId.Of<LoadDataTableSuccessEventArgs>();

    public override int Id => EventId;

    public Type? DataRowType { get; private set; }

    /// <summary>The name the table was requested by (with its "_" suffix, if any).</summary>
    public string DataTableName { get; private set; } = string.Empty;

    public string DataTableAssetName { get; private set; } = string.Empty;

    /// <summary>Seconds the load took.</summary>
    public float Duration { get; private set; }

    public object? UserData { get; private set; }

    /// <summary>A filled record from the pool; the event hub returns it after delivery.</summary>
    public static LoadDataTableSuccessEventArgs Create(Type dataRowType, string dataTableName, string dataTableAssetName, float duration, object? userData)
    {
        var e = ReferencePool.Acquire<LoadDataTableSuccessEventArgs>();
        e.DataRowType = dataRowType;
        e.DataTableName = dataTableName;
        e.DataTableAssetName = dataTableAssetName;
        e.Duration = duration;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        DataRowType = null;
        DataTableName = string.Empty;
        DataTableAssetName = string.Empty;
        Duration = 0f;
        UserData = null;
    }
}

/// <summary>A data table could not be loaded or read; no table was added.</summary>
public sealed class LoadDataTableFailureEventArgs : GameEventArgs
{
    public static int EventId => Framework.Events.EventId.Of<LoadDataTableFailureEventArgs>();

    public override int Id => EventId;

    public Type? DataRowType { get; private set; }

    /// <summary>The name the table was requested by (with its "_" suffix, if any).</summary>
    public string DataTableName { get; private set; } = string.Empty;

    public string DataTableAssetName { get; private set; } = string.Empty;

    /// <summary>What went wrong, naming the file, the row and, when known, the column.</summary>
    public string ErrorMessage { get; private set; } = string.Empty;

    public object? UserData { get; private set; }

    /// <summary>A filled record from the pool; the event hub returns it after delivery.</summary>
    public static LoadDataTableFailureEventArgs Create(Type dataRowType, string dataTableName, string dataTableAssetName, string errorMessage, object? userData)
    {
        var e = ReferencePool.Acquire<LoadDataTableFailureEventArgs>();
        e.DataRowType = dataRowType;
        e.DataTableName = dataTableName;
        e.DataTableAssetName = dataTableAssetName;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        DataRowType = null;
        DataTableName = string.Empty;
        DataTableAssetName = string.Empty;
        ErrorMessage = string.Empty;
        UserData = null;
    }
}
