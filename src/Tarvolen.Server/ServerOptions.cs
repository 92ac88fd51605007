namespace Tarvolen.Server;

/// <summary>The service's settings, bound from the configuration section "Server".</summary>
public sealed class ServerOptions
{
    public const string SectionName = "Server";
    public const string DatabaseFileName = "tarvolen-service.db";

    /// <summary>Where the SQLite database lives when no connection string is given.</summary>
    public string DataFolder { get; set; } = DefaultDataFolder();

    public DatabaseProvider Database { get; set; } = DatabaseProvider.Sqlite;

    /// <summary>Required for PostgreSQL; for SQLite it replaces the file in the data folder.</summary>
    public string? ConnectionString { get; set; }

    public int PasswordIterations { get; set; } = 210_000;

    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>How long a sign-in lasts however often its tokens are renewed; then the password is asked again.</summary>
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromDays(90);

    /// <summary>Signed-in devices per account; a new sign-in beyond them ends the oldest.</summary>
    public int MaxSessionsPerAccount { get; set; } = 10;

    public bool RegistrationEnabled { get; set; } = true;

    /// <summary>Sign-ins and registrations allowed per client address in each <see cref="SignInWindow"/>.</summary>
    public int SignInsPerWindow { get; set; } = 10;

    public TimeSpan SignInWindow { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Failed sign-ins for one e-mail address from one client network (an IPv4 address, an IPv6 /64), each within
    /// one cool-down period of the last, that start a cool-down for that address from that network.
    /// </summary>
    public int MaxFailedSignIns { get; set; } = 5;

    public TimeSpan SignInCooldown { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>Failed sign-ins for one e-mail address from anywhere, each within one hard stop of the last, that stop its sign-ins.</summary>
    public int MaxFailedSignInsPerEmail { get; set; } = 100;

    public TimeSpan SignInHardStop { get; set; } = TimeSpan.FromDays(1);

    public TimeSpan SqliteBusyTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Game records one account may store per day (UTC).</summary>
    public int MaxRecordsPerDay { get; set; } = 1_000;

    /// <summary>The UTF-8 bytes of game records one account may store in all.</summary>
    public long MaxRecordBytesPerAccount { get; set; } = 100L * 1024 * 1024;

    /// <summary>The sessions one account's training programme may hold in all.</summary>
    public int MaxProgrammeEntriesPerAccount { get; set; } = 2_000;

    /// <summary>
    /// E-mail addresses of accounts that are coaches whatever the database says: a self-hosted service names its
    /// coaches here, the operator's make-coach command grants it to one account at a time.
    /// </summary>
    public string[] Coaches { get; set; } = [];

    /// <summary>How long a dashboard sign-in lasts in the browser; then the password is asked again.</summary>
    public TimeSpan DashboardSessionLifetime { get; set; } = TimeSpan.FromHours(12);

    /// <summary>Teams and studies one coach may hold.</summary>
    public int MaxTeamsPerCoach { get; set; } = 100;

    /// <summary>Players one team or study may hold.</summary>
    public int MaxPlayersPerTeam { get; set; } = 1_000;

    /// <summary>Open connections at once; beyond them new ones are closed at once. Null: below the open-file limit.</summary>
    public int? MaxConnections { get; set; }

    /// <summary>How long a connection may sit idle, before its first request or between requests.</summary>
    public TimeSpan KeepAliveTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>The connection limit in force: the setting, or what the process's open-file limit leaves room for.</summary>
    internal int ConnectionLimit() => MaxConnections ?? Security.FileHandleLimit.ConnectionsWithin(Security.FileHandleLimit.Current(), 100_000);

    public static string DefaultDataFolder() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Tarvolen");

    internal void Validate()
    {
        if (Database == DatabaseProvider.PostgreSQL && string.IsNullOrWhiteSpace(ConnectionString))
        {
            throw new InvalidOperationException("Server:ConnectionString must be set when Server:Database is PostgreSQL.");
        }
        if (PasswordIterations < 1)
        {
            throw new InvalidOperationException("Server:PasswordIterations must be at least 1.");
        }
        if (TokenLifetime <= TimeSpan.Zero || SignInWindow <= TimeSpan.Zero || SignInCooldown < TimeSpan.Zero)
        {
            throw new InvalidOperationException("Server:TokenLifetime and Server:SignInWindow must be positive, Server:SignInCooldown not negative.");
        }
        if (SessionLifetime <= TimeSpan.Zero || MaxSessionsPerAccount < 1)
        {
            throw new InvalidOperationException("Server:SessionLifetime must be positive and Server:MaxSessionsPerAccount at least 1.");
        }
        if (MaxRecordsPerDay < 1 || MaxRecordBytesPerAccount < 1 || MaxProgrammeEntriesPerAccount < 1)
        {
            throw new InvalidOperationException(
                "Server:MaxRecordsPerDay, Server:MaxRecordBytesPerAccount and Server:MaxProgrammeEntriesPerAccount must be at least 1.");
        }
        if (MaxConnections < 1 || KeepAliveTimeout <= TimeSpan.Zero)
        {
            throw new InvalidOperationException("Server:MaxConnections must be at least 1 and Server:KeepAliveTimeout positive.");
        }
        if (SignInsPerWindow < 1 || MaxFailedSignIns < 1 || MaxFailedSignInsPerEmail < 1)
        {
            throw new InvalidOperationException("Server:SignInsPerWindow, Server:MaxFailedSignIns and Server:MaxFailedSignInsPerEmail must be at least 1.");
        }
        if (DashboardSessionLifetime <= TimeSpan.Zero || MaxTeamsPerCoach < 1 || MaxPlayersPerTeam < 1)
        {
            throw new InvalidOperationException(
                "Server:DashboardSessionLifetime must be positive, Server:MaxTeamsPerCoach and Server:MaxPlayersPerTeam at least 1.");
        }
        if (SignInHardStop < TimeSpan.Zero)
        {
            throw new InvalidOperationException("Server:SignInHardStop must not be negative.");
        }
    }
}
