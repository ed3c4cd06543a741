/*
 * Hosts a Kestrel web application inside this process, reachable over IPv4 loopback. A caller
 * takes a builder from CreateBuilder, builds it and maps its endpoints or middleware, then hands
 * the application to StartAsync, which starts it and wraps it with the port it got. From then on
 * the wrapper owns the application: StopAsync ends the serving, while DisposeAsync also releases
 * the host.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Orvane.Server;

/// <summary>A development server running in this process on the loopback interface.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private RunningServer(WebApplication app, int port)
    {
        _app = app;
        Port = port;
        BaseUrl = $"http://127.0.0.1:{port}/";
    }

    public int Port { get; }
    /// <summary>"http://127.0.0.1:&lt;port&gt;/", with the trailing slash.</summary>
    public string BaseUrl { get; }
    /// <summary>Completes when the server has stopped.</summary>
    public Task Stopped => Microsoft.Extensions.Hosting.HostingAbstractionsHostExtensions.WaitForShutdownAsync(_app);

    /// <summary>A minimal host bound to 127.0.0.1 only; port 0 picks a free port.</summary>
    internal static WebApplicationBuilder CreateBuilder(int port, Action<string>? log)
    {
        if (port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(port), port, "A TCP port is 0 to 65535 (0 picks a free one).");
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ApplicationName = typeof(RunningServer).Assembly.GetName().Name });
        builder.WebHost.UseKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, port));
        // Removes the host's default log outputs, so a null callback leaves no provider and
        // nothing is written.
        builder.Logging.ClearProviders();
        if (log is not null) builder.Logging.AddProvider(new CallbackLoggerProvider(log)).SetMinimumLevel(LogLevel.Warning);
        return builder;
    }

    internal static async Task<RunningServer> StartAsync(WebApplication app, CancellationToken cancellationToken)
    {
        await app.StartAsync(cancellationToken).ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new RunningServer(app, new Uri(address).Port);
    }

    public Task StopAsync() => _app.StopAsync();

    public async ValueTask DisposeAsync()
    {
        // Stopping first lets running requests finish within the host's shutdown timeout before
        // its services are disposed.
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    private sealed class CallbackLoggerProvider(Action<string> log) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new CallbackLogger(log, categoryName);
        public void Dispose() { }
    }

    private sealed class CallbackLogger(Action<string> log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Gives one call per entry, such as "Error Category: text reason", with the
            // exception's message but no stack trace. Requests log from their own threads, so the
            // callback must bear concurrent calls.
            if (IsEnabled(logLevel)) log($"{logLevel} {category}: {formatter(state, exception)}{(exception is null ? "" : " " + exception.Message)}");
        }
    }
}
