namespace Tarvolen.Server.Tests.Support;

/// <summary>
/// Each test gets its own empty database on the backend of the derived class and starts the services it needs;
/// everything is stopped and removed afterwards.
/// </summary>
public abstract class ServiceTestBase(Backend backend) : IAsyncLifetime
{
    private readonly List<TestService> services = [];
    private TestDatabase? database;

    protected Backend Backend => backend;

    protected async Task<TestDatabase> DatabaseAsync() => database ??= await TestDatabase.CreateAsync(backend);

    protected async Task<TestService> StartAsync(Action<ServerOptions>? configure = null, CapturedLog? log = null)
    {
        var service = await TestService.StartAsync(await DatabaseAsync(), configure, log: log);
        services.Add(service);
        return service;
    }

    protected async Task StopAsync(TestService service)
    {
        services.Remove(service);
        await service.DisposeAsync();
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var service in services)
        {
            await service.DisposeAsync();
        }
        if (database is not null)
        {
            await database.DisposeAsync();
        }
    }
}
