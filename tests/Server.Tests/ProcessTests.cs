/*
 * Runs the server assembly with dotnet as a separate process and judges it from outside, by its
 * console text, exit code, HTTP answers and database file. ServerProcess starts it, gathers both
 * output streams in one buffer, waits for it to listen or to exit, and kills it on dispose. Each
 * test has its own temporary data folder and takes its port from FreePort. The process is disposed
 * inside the test, before the class deletes the folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Data.Sqlite;
using Server.Tests.Postgres;

namespace Server.Tests;

/// <summary>The built server started as its own process: its database on a fresh start, and one clear message when it cannot start.</summary>
public sealed class ProcessTests : IDisposable
{
    readonly string _dataDirectory = Directory.CreateTempSubdirectory("pomelund-server-process-").FullName;

    public void Dispose()
    {
        // Pooled connections keep the database file open after they are disposed, and on Windows
        // an open file cannot be deleted.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_dataDirectory, true);
    }

    /// <summary>
    /// Must be the file name the server itself uses, as the tests read, damage or lock the file at
    /// this path.
    /// </summary>
    string DatabasePath => Path.Combine(_dataDirectory, "pomelund-server.db");

    static int FreePort()
    {
        // Port 0 makes the system choose. The listener is stopped before the number is returned,
        // so that the server can bind it.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>A running server process; disposing it ends it.</summary>
    sealed class ServerProcess : IDisposable
    {
        readonly Process _process;
        /// <summary>
        /// Filled by the handlers of both streams on other threads while the test reads it, so each
        /// access takes the lock.
        /// </summary>
        readonly StringBuilder _output = new();

        /// <summary>
        /// A null dataDirectory leaves out --data-dir, so that the environment can name the folder.
        /// </summary>
        public ServerProcess(int port, string? dataDirectory, IDictionary<string, string>? environment = null, params string[] arguments)
        {
            // Redirecting the streams and setting environment variables both need UseShellExecute
            // to be false.
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(typeof(Program).Assembly.Location);
            if (dataDirectory != null) { start.ArgumentList.Add("--data-dir"); start.ArgumentList.Add(dataDirectory); }
            start.ArgumentList.Add("--port");
            start.ArgumentList.Add(port.ToString());
            foreach (var argument in arguments) start.ArgumentList.Add(argument);
            // Adds to or replaces entries of the environment inherited from the test process.
            foreach (var (key, value) in environment ?? new Dictionary<string, string>()) start.Environment[key] = value;
            _process = Process.Start(start)!;
            // The handlers are attached before reading begins, so no line is missed. At the end of
            // a stream Data is null, which only adds an empty line.
            _process.OutputDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
            _process.ErrorDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public string Output { get { lock (_output) return _output.ToString(); } }

        /// <summary>
        /// Returns the exit code, or null if the process is still running at the limit.
        /// </summary>
        public int? WaitForExit(TimeSpan limit)
        {
            if (!_process.WaitForExit(limit)) return null;
            // The call with a limit can return before the last output is handled; this one also
            // waits for the end of both streams, so Output is complete.
            _process.WaitForExit();
            return _process.ExitCode;
        }

        /// <summary>
        /// Looks at the output every 100 ms. It gives false at the deadline, or early if the
        /// process has exited, so a failed start does not use up the whole limit.
        /// </summary>
        public async Task<bool> WaitUntilListeningAsync(TimeSpan limit)
        {
            var deadline = DateTime.UtcNow + limit;
            while (DateTime.UtcNow < deadline && !_process.HasExited)
            {
                if (Output.Contains("Now listening on")) return true;
                await Task.Delay(100);
            }
            return false;
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            // Kill does not wait, so this makes sure the process has gone before its folder is
            // deleted or its database read.
            _process.WaitForExit();
            _process.Dispose();
        }
    }

    [Fact]
    public async Task A_fresh_start_creates_the_versioned_database_in_the_folder_from_the_environment_and_serves()
    {
        var port = FreePort();
        // The folder is given only through the variable, so finding the database there later shows
        // that the variable was used.
        using (var server = new ServerProcess(port, null, new Dictionary<string, string> { ["POMELUND_SERVER_DATA_DIR"] = _dataDirectory }))
        {
            Assert.True(await server.WaitUntilListeningAsync(TimeSpan.FromSeconds(30)), server.Output);
            Assert.Contains($"http://127.0.0.1:{port}", server.Output);
            using var client = new HttpClient();
            var response = await client.PostAsync($"http://127.0.0.1:{port}/pomelund/app/auth/guest",
                new StringContent("""{"deviceId":"d","market":"Myket"}""", Encoding.UTF8, "application/json"));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }
        // Opened after the block above has ended the server, so this reads what was really left on
        // disk.
        using var connection = new SqliteConnection($"Data Source={DatabasePath}");
        connection.Open();
        using var command = connection.CreateCommand();
        // Two statements give two result sets; NextResult below moves from the version to the
        // count.
        command.CommandText = "SELECT version FROM schema_version; SELECT COUNT(*) FROM players;";
        using var reader = command.ExecuteReader();
        Assert.True(reader.Read());
        Assert.Equal(4L, reader.GetInt64(0));
        Assert.True(reader.NextResult() && reader.Read());
        // The one player is the guest signed in over HTTP above.
        Assert.Equal(1L, reader.GetInt64(0));
    }

    public enum Fault { DamagedDatabase, LockedDatabase, PortInUse, UnreachableDatabase }

    const string Password = "never-in-the-output-51c2";

    /// <summary>
    /// The expected text is matched without regard to case. The last row stops at "Port=" because
    /// the port differs from run to run.
    /// </summary>
    [Theory]
    [InlineData(Fault.DamagedDatabase, "damaged")]
    [InlineData(Fault.LockedDatabase, "locked")]
    [InlineData(Fault.PortInUse, "address already in use")]
    [InlineData(Fault.UnreachableDatabase, "The database Host=127.0.0.1;Port=")]
    public async Task A_start_that_cannot_go_on_tells_why_once_and_exits_non_zero(Fault fault, string expected)
    {
        var port = FreePort();
        // Takes the server's own port only for PortInUse; in the other cases it listens on some
        // other port, out of the way.
        using var blocker = new TcpListener(IPAddress.Loopback, fault == Fault.PortInUse ? port : 0);
        blocker.Start();
        SqliteConnection? holder = null;
        try
        {
            if (fault == Fault.DamagedDatabase) await File.WriteAllTextAsync(DatabasePath, "this is not a database, just some text that is long enough to be read");
            if (fault == Fault.LockedDatabase)
            {
                // Without pooling, Dispose really closes the connection and so gives up the lock.
                holder = new SqliteConnection($"Data Source={DatabasePath};Pooling=False");
                holder.Open();
                using var command = holder.CreateCommand();
                // The table is committed first, so the file is a valid database. The exclusive
                // transaction after it is left open and holds the lock while the server tries to
                // start.
                command.CommandText = "CREATE TABLE held (x); BEGIN EXCLUSIVE; INSERT INTO held VALUES (1);";
                command.ExecuteNonQuery();
            }

            var environment = new Dictionary<string, string>();
            // FreePort has just closed this port, so a connection to it should be refused.
            if (fault == Fault.UnreachableDatabase)
                environment[ServerOptions.DatabaseVariable] = $"Host=127.0.0.1;Port={FreePort()};Database=pomelund;Username=pomelund;Password={Password}";
            using var server = new ServerProcess(port, _dataDirectory, environment);
            var exit = server.WaitForExit(TimeSpan.FromSeconds(60));

            // Null fails here too, so a server still running after 60 seconds does not count as an
            // exit.
            Assert.True(exit is > 0, server.Output);
            Assert.Contains(expected, server.Output, StringComparison.OrdinalIgnoreCase);
            // Lines of a .NET stack trace begin with this text, so none may reach the output.
            Assert.DoesNotContain("   at ", server.Output);
            Assert.Single(server.Output.Split('\n'), line => line.StartsWith("pomelund-server:"));
            Assert.DoesNotContain(Password, server.Output);
        }
        finally
        {
            holder?.Dispose();
        }
    }

    [PostgresFact]
    public async Task The_database_option_wins_over_the_variable_and_the_start_names_the_database_without_its_password()
    {
        using var database = new Postgres.TestPostgres();
        // Puts a marker in place of the real password, so the PostgreSQL server must accept it for
        // the start to succeed.
        var chosen = new Npgsql.NpgsqlConnectionStringBuilder(database.ConnectionString) { Password = Password }.ConnectionString;
        var port = FreePort();
        // The variable points at a port where nothing listens, so the server can come up only if
        // the option wins.
        using var server = new ServerProcess(port, _dataDirectory,
            new Dictionary<string, string> { [ServerOptions.DatabaseVariable] = $"Host=127.0.0.1;Port={FreePort()};Database=elsewhere" },
            "--database", chosen);
        Assert.True(await server.WaitUntilListeningAsync(TimeSpan.FromSeconds(30)), server.Output);
        using var client = new HttpClient();
        var response = await client.PostAsync($"http://127.0.0.1:{port}/pomelund/app/auth/guest",
            new StringContent("""{"deviceId":"d","market":"Myket"}""", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Setting Password to null drops it from the string; the rest must appear just as Npgsql
        // writes it.
        Assert.Contains("database PostgreSQL " + new Npgsql.NpgsqlConnectionStringBuilder(database.ConnectionString) { Password = null }.ConnectionString, server.Output);
        Assert.DoesNotContain(Password, server.Output);
        // The data folder is the server's still, with no SQLite database in it.
        Assert.False(File.Exists(DatabasePath));
    }
}
