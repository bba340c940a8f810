using System.Text.Json;

namespace Game.Tests.Server;

public sealed class ServerConfigTableTests
{
    /// <summary>The stand-in server hands every player its own copy of the built-in configuration; the two must not drift.</summary>
    [Fact]
    public void The_servers_configuration_file_holds_the_games_built_in_values_in_their_order()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder != null && !File.Exists(Path.Combine(folder.FullName, "Pomelund.sln"))) folder = folder.Parent;
        Assert.NotNull(folder);
        using var table = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder.FullName, "server", "Player", "defaultConfig.json")));

        var onServer = table.RootElement.EnumerateObject().Select(m => new KeyValuePair<string, string>(m.Name, m.Value.GetString()!));

        Assert.Equal(DefaultConfigService.BuiltInDefaults, onServer);
    }
}
