/*
 * Runs the standalone server in-process through StandaloneService.RunAsync and checks how a start
 * ends, by its exit code and by what it writes to the two writers it is given. Starts that must
 * fail meet a held port, a plain file in place of the data folder, or a ruined database file. The
 * remaining tests start a service through ServiceFixture, or look at the default options and the
 * built configuration without serving.
 */
using System.Net;
using System.Net.Sockets;
using Moravel.Server.Hosting;

namespace Moravel.Server.Tests;

public sealed class StandaloneServiceTests
{
    // {busy}: a loopback port another socket holds, {file}: a planted plain file.
    [Theory]
    [InlineData(StandaloneService.ExitOk, "--help")]
    [InlineData(StandaloneService.ExitAddressInUse, "--urls", "http://127.0.0.1:{busy}", "--data-dir", "{dir}")]
    [InlineData(StandaloneService.ExitDataFolder, "--urls", "http://127.0.0.1:0", "--data-dir", "{file}")]
    public async Task A_start_that_cannot_work_ends_with_one_clear_message_and_its_own_code(int code, params string[] args)
    {
        // Port 0 lets the system pick a free port, and the listener holds it until the method
        // returns, so {busy} stays taken while the service tries to start.
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        var busy = ((IPEndPoint)holder.LocalEndpoint).Port;
        var root = Directory.CreateTempSubdirectory("moravel-standalone-").FullName;
        try
        {
            var file = Path.Combine(root, "planted");
            File.WriteAllText(file, "not a folder");
            var filled = args.Select(a => a.Replace("{busy}", busy.ToString()).Replace("{file}", file).Replace("{dir}", Path.Combine(root, "data"))).ToArray();
            var output = new StringWriter();
            var error = new StringWriter();
            Assert.Equal(code, await StandaloneService.RunAsync(filled, output, error));
            if (code == StandaloneService.ExitOk)
            {
                Assert.Contains("--data-dir", output.ToString());
                Assert.Contains("Moravel:AdminKey", output.ToString());
                return;
            }
            // Trim drops the final line break; without it Split would yield a third, empty entry.
            var lines = error.ToString().Trim().Split('\n');
            Assert.Equal(2, lines.Length); // what went wrong, then what to do; no stack trace
            Assert.DoesNotContain(" at ", error.ToString());
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Theory]
    [InlineData("empty", "is empty")]
    [InlineData("damaged", "is damaged")]
    public async Task An_emptied_or_damaged_database_file_stops_the_start_naming_the_file_and_leaves_it_as_it_was(string kind, string says)
    {
        var dir = Directory.CreateTempSubdirectory("moravel-dbfile-").FullName;
        try
        {
            // A folder a service has run in: its title data is there.
            await (await ServiceFixture.StartOnAsync(dir)).StopKeepingDataAsync();
            var db = Path.Combine(dir, ServiceOptions.DatabaseFileName);
            // SQLite keeps its log and shared memory beside the database as -wal and -shm files. A
            // log left from the first run could bring old pages back, and the service would not
            // meet the content planted below.
            foreach (var extra in Directory.GetFiles(dir, ServiceOptions.DatabaseFileName + "-*")) File.Delete(extra);
            // The damaged content is 26 letters and 4,096 zero bytes, and does not begin with the
            // header text SQLite requires of a database.
            byte[] content = kind == "empty" ? [] : [.. System.Text.Encoding.ASCII.GetBytes("this is no database at all"), .. new byte[4096]];
            File.WriteAllBytes(db, content);
            var error = new StringWriter();

            var code = await StandaloneService.RunAsync(["--urls", "http://127.0.0.1:0", "--data-dir", dir], new StringWriter(), error);

            Assert.Equal(StandaloneService.ExitDatabaseFile, code);
            Assert.Contains(db, error.ToString());
            Assert.Contains(says, error.ToString());
            Assert.Contains("backup", error.ToString());
            Assert.DoesNotContain(" at ", error.ToString());
            Assert.Equal(content, File.ReadAllBytes(db));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task An_empty_database_file_in_a_new_folder_starts_an_empty_world()
    {
        var dir = Directory.CreateTempSubdirectory("moravel-dbfile-").FullName;
        // The zero-byte file that stops a start in a used folder is accepted here, where the
        // folder holds nothing from an earlier run.
        File.WriteAllBytes(Path.Combine(dir, ServiceOptions.DatabaseFileName), []);
        await using var service = await ServiceFixture.StartOnAsync(dir);

        var player = await service.LoginAsync("first");

        Assert.NotEmpty(player.Ticket);
    }

    [Fact]
    public void The_default_data_folder_lies_in_the_users_data_folder_not_the_working_directory()
    {
        var folder = new ServiceOptions().DataDir;
        Assert.True(Path.IsPathRooted(folder));
        Assert.StartsWith(UserDataFolder.Resolve(), folder);
        Assert.Equal(Path.Combine(UserDataFolder.Resolve(), "server-standalone"), folder);
        // The lookup passed in answers /xdg whatever it is asked, so this result does not depend
        // on the machine's own environment.
        Assert.Equal(Path.Combine("/xdg", "Moravel"), UserDataFolder.Resolve(_ => "/xdg"));
    }

    [Fact]
    public async Task The_settings_files_are_read_once_and_never_watched()
    {
        // A watch on the settings files is a watch on every folder under the working folder, walked before the service
        // can answer: a whole home folder, when the game is started from there.
        var dir = Directory.CreateTempSubdirectory("moravel-settings-").FullName;
        var app = GameService.Build(["--urls", "http://127.0.0.1:0", "--data-dir", dir]);
        try
        {
            var files = ((Microsoft.Extensions.Configuration.IConfigurationRoot)app.Configuration).Providers
                .OfType<Microsoft.Extensions.Configuration.FileConfigurationProvider>().ToList();
            // Assert.All passes on an empty list, so this check is what proves that settings files
            // were looked at.
            Assert.NotEmpty(files);
            Assert.All(files, f => Assert.False(f.Source.ReloadOnChange, f.Source.Path));
        }
        finally
        {
            await app.DisposeAsync();
            Directory.Delete(dir, recursive: true);
        }
    }
}
