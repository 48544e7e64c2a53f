namespace Venue.Server;

/// <summary>How a local platform server runs: where it listens, where it keeps its data.</summary>
public sealed class LocalServerOptions
{
    public const string DefaultUrl = "http://127.0.0.1:8060";

    /// <summary>Addresses to listen on, separated by ";". Port 0 picks a free port (tests).</summary>
    public string Urls { get; set; } = DefaultUrl;

    /// <summary>The data folder: store, content, uploads.</summary>
    public string DataDir { get; set; } = DefaultDataDir();

    /// <summary>Start afresh: the data folder's store, content and uploads are deleted first.</summary>
    public bool Reset { get; set; }

    /// <summary>Password of the demo users for the password sign-in; empty turns that road off for them.</summary>
    public string DemoPassword { get; set; } = Environment.GetEnvironmentVariable("VENUE_DEMO_PASSWORD") ?? "";

    /// <summary>
    /// Every visitor's date of birth ("DOB" of "getCustomerDetails") is answered with today's month and day (the
    /// server's local date), so the hall's birthday celebration can be seen; also VENUE_BIRTHDAY_TODAY=1.
    /// </summary>
    public bool BirthdayToday { get; set; } = Environment.GetEnvironmentVariable("VENUE_BIRTHDAY_TODAY") == "1";

    /// <summary>Hosts (host or host:port) of outside avatar services the server may fetch avatar files from.</summary>
    public IReadOnlyList<string> AvatarServiceHosts { get; set; } = [];

    /// <summary>Where the server's own lines go (start banner, warnings). Never given a secret.</summary>
    public Action<string> Log { get; set; } = Console.WriteLine;

    /// <summary>The clock of expiring codes and sessions.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>How long a session token from a sign-in stays valid.</summary>
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromHours(24);

    /// <summary>How long a socket ticket may wait for its (one) socket.</summary>
    public TimeSpan TicketLifetime { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Largest text frame a visitor may send on the session socket.</summary>
    public int MaxFrameBytes { get; set; } = 256 * 1024;

    /// <summary>Sustained messages per second a visitor may send, and the burst above it.</summary>
    public double MessagesPerSecond { get; set; } = 30;
    public double MessageBurst { get; set; } = 120;

    /// <summary>
    /// Bytes a socket's queue may hold for a peer that reads slower than it is sent to (what does not fit is dropped),
    /// how long the queue may stay full before the socket is cut, and how many sockets one user may hold open.
    /// </summary>
    public long MaxOutboxBytes { get; set; } = 8 * 1024 * 1024;
    public TimeSpan SendTimeout { get; set; } = TimeSpan.FromSeconds(10);
    public int MaxSocketsPerUser { get; set; } = 6;

    /// <summary>How often movement lines are sent out as batches .</summary>
    public int BatchIntervalMs { get; set; } = 25;
    /// <summary>A scene's movement batch that holds this many lines goes out at once.</summary>
    public int MaxBatchRecords { get; set; } = 64;

    /// <summary>Largest upload (screenshots, avatar models).</summary>
    public int MaxUploadBytes { get; set; } = 20 * 1024 * 1024;

    /// <summary>Files and bytes one user may upload (or have fetched) in an hour, and avatar ids one user may own.</summary>
    public int UploadsPerUserPerHour { get; set; } = 60;
    public long UploadBytesPerUserPerHour { get; set; } = 200L * 1024 * 1024;
    public int MaxAvatarsPerUser { get; set; } = 20;

    /// <summary>How long an approved test-card payment waits for its order before the stand-in voids (refunds) it.</summary>
    public TimeSpan PaymentClaimWindow { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>
    /// What one user may have the server keep: records (forms, feedback, analytics, session records for the agent
    /// side) and their bytes, the bytes of one record, and appointments booked.
    /// </summary>
    public int MaxRecordsPerUser { get; set; } = 100_000;
    public long MaxRecordBytesPerUser { get; set; } = 64L * 1024 * 1024;
    public int MaxRecordBytes { get; set; } = 64 * 1024;
    public int MaxAppointmentsPerUser { get; set; } = 50;

    /// <summary>Game sessions (a round, a wheel's spin) one user may start in a minute.</summary>
    public int GameSessionsPerUserPerMinute { get; set; } = 20;

    /// <summary>Seed the tiny built-in venue even when the demo content is part of the build (tests).</summary>
    internal bool BuiltInVenue { get; set; }

    /// <summary>Hears what a start prepares that takes a while (the demo venue's files): what, how many done, of how many.</summary>
    public Action<string, int, int>? Progress { get; set; }

    public static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Venue", "server");
}
