/*
 * Wires the console's services together once, in dependency order, and holds them for the API
 * endpoints and the session check, which looks up operators here.
 */
using Velmo.Server.LiveOps;
using Velmo.Server.LiveOps.Services;
using Velmo.Server.LiveOps.Storage;
using Velmo.Server.OperatorConsole.Metrics;
using Velmo.Server.OperatorConsole.Services;
using Velmo.Server.OperatorConsole.Storage;
using Velmo.Server.Services;
using Velmo.Server.Storage;

namespace Velmo.Server.OperatorConsole;

/// <summary>The console's services over its store (beside the live-operations tables) and the live-operations rules.</summary>
internal sealed class ConsoleServices
{
    public ConsoleServices(ConsoleStore store, ILiveOpsStore liveOps, GrantService grants, LiveOpsContent content, IGameStore game, GameService backend,
        TimeProvider time, RequestMetrics metrics, ConsoleSettings settings, TimeSpan sessionLifetime, ILogger logger)
    {
        Time = time;
        Metrics = metrics;
        // Takes the same counter object that Metrics exposes, so what the middleware records there
        // is what the writer reads.
        MetricsWriter = new RequestMetricsWriter(metrics, store, settings, logger);
        Dashboard = new DashboardService(store, MetricsWriter, settings, sessionLifetime, time);
        // Must be set before Operators and Players: both receive this property's value, which is
        // still null until this line runs.
        Audit = new AuditService(store, time);
        Operators = new OperatorService(store, Audit, time);
        Players = new ConsolePlayerService(liveOps, store, grants, content, game, backend, Audit, time);
        // Changes the caller's GrantService: the hook is assigned, not added, so building a second
        // ConsoleServices over the same GrantService would redirect it to that one's Players.
        grants.OperatorGranted = Players.AuditKeyGrantAsync;
    }

    public TimeProvider Time { get; }

    public AuditService Audit { get; }

    /// <summary>This instance's request figures, counted by the first middleware.</summary>
    public RequestMetrics Metrics { get; }

    public RequestMetricsWriter MetricsWriter { get; }

    public DashboardService Dashboard { get; }

    public OperatorService Operators { get; }

    public ConsolePlayerService Players { get; }
}
