/*
 * Reads the deployment files as data and compares them with the projects, so that a change on one
 * side alone breaks a test. Root finds the repository, Compose and the small lookup helpers walk
 * the YAML tree, and Container takes the image name and ports from a project file. No container or
 * service is started: what is checked is the text of the settings.
 */
using System.Xml.Linq;
using YamlDotNet.RepresentationModel;

namespace Tennis.Rankings.Tests;

/// <summary>The files that run the servers in production: the compose file and the systemd units, against the projects.</summary>
public class DeployTests
{
    private static string Root
    {
        get
        {
            // Climbs from the test's output folder until a folder holds Tennis.sln. At the top of
            // the drive Parent is null, which ends the loop and leads to the exception.
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tennis.sln"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("no Tennis.sln above " + AppContext.BaseDirectory);
        }
    }

    private static YamlMappingNode Compose()
    {
        var stream = new YamlStream();
        using var reader = new StreamReader(Path.Combine(Root, "deploy", "compose.yaml"));
        stream.Load(reader);
        return (YamlMappingNode)Assert.Single(stream.Documents).RootNode;
    }

    /// <summary>
    /// This and the next two helpers fail the test both when the key is missing, through the
    /// dictionary's exception, and when the value is of another YAML kind.
    /// </summary>
    private static YamlMappingNode Map(YamlNode node, string key) => Assert.IsType<YamlMappingNode>(((YamlMappingNode)node).Children[new YamlScalarNode(key)]);
    private static YamlSequenceNode Seq(YamlNode node, string key) => Assert.IsType<YamlSequenceNode>(((YamlMappingNode)node).Children[new YamlScalarNode(key)]);
    private static string Text(YamlNode node, string key) => Assert.IsType<YamlScalarNode>(((YamlMappingNode)node).Children[new YamlScalarNode(key)]).Value!;
    private static bool Has(YamlNode node, string key) => ((YamlMappingNode)node).Children.ContainsKey(new YamlScalarNode(key));

    /// <summary>What the project's container properties say: the image name and its ports.</summary>
    private static (string repository, string[] ports) Container(string project)
    {
        var xml = XDocument.Load(Path.Combine(Root, "src", project, project + ".csproj"));
        var repository = xml.Descendants("ContainerRepository").Single().Value;
        // Joins number and protocol, so a port 8080 of type tcp becomes "8080/tcp", the form the
        // port check splits again.
        var ports = xml.Descendants("ContainerPort").Select(p => p.Attribute("Include")!.Value + "/" + p.Attribute("Type")!.Value).ToArray();
        return (repository, ports);
    }

    [Fact]
    public void The_compose_file_starts_the_four_services_in_order_with_health_checks_and_data_volumes()
    {
        var compose = Compose();
        var services = Map(compose, "services");
        // Sorted before comparing, so the order in the file is free, but a service added or
        // removed fails here.
        Assert.Equal(["postgres", "rankings", "redis", "relay"], services.Children.Keys.Select(k => ((YamlScalarNode)k).Value).Order());
        foreach (var (name, service) in services.Children)
        {
            var health = Map(service, "healthcheck");
            var test = Seq(health, "test").Select(n => ((YamlScalarNode)n).Value!).ToArray();
            // The "or" belongs to the pattern, so the length rule holds for both forms: the first
            // element names the form and at least one more must hold the command.
            Assert.True(test[0] is "CMD" or "CMD-SHELL" && test.Length >= 2, name + ": health check " + string.Join(" ", test));
            Assert.Equal("unless-stopped", Text(service, "restart"));
        }

        // Each server waits for its database to be healthy.
        Assert.Equal("service_healthy", Text(Map(Map(Map(services, "rankings"), "depends_on"), "postgres"), "condition"));
        Assert.Equal("service_healthy", Text(Map(Map(Map(services, "relay"), "depends_on"), "redis"), "condition"));

        // The data of both databases lives in named volumes.
        var volumes = Map(compose, "volumes").Children.Keys.Select(k => ((YamlScalarNode)k).Value).ToArray();
        Assert.Contains("postgres-data:/var/lib/postgresql/data", Seq(Map(services, "postgres"), "volumes").Select(n => n.ToString()));
        Assert.Contains("redis-data:/data", Seq(Map(services, "redis"), "volumes").Select(n => n.ToString()));
        // A named volume used by a service must also be declared at the top level; the exact list
        // also catches one left over.
        Assert.Equal(["postgres-data", "redis-data"], volumes.Order());
    }

    [Fact]
    public void The_servers_in_the_compose_file_are_the_images_the_projects_build_on_their_ports_with_keys_from_the_environment()
    {
        var services = Map(Compose(), "services");
        foreach (var (service, project) in new[] { ("rankings", "Tennis.Rankings"), ("relay", "Tennis.Relay") })
        {
            var (repository, ports) = Container(project);
            Assert.Equal(repository + ":latest", Text(Map(services, service), "image"));
            var published = Seq(Map(services, service), "ports").Select(n => n.ToString()).ToArray();
            foreach (var port in ports)
            {
                var (number, kind) = (port.Split('/')[0], port.Split('/')[1]);
                // Compose treats a mapping without a protocol as tcp, so "8080/tcp" needs an entry
                // ending in ":8080", while a udp port needs its "/udp" as well. Only the end is
                // compared, which leaves the host side free.
                Assert.Contains(published, p => p.EndsWith(":" + number + (kind == "tcp" ? "" : "/" + kind)));
            }
        }
        var rankings = Map(Map(services, "rankings"), "environment");
        // The ":?" form makes compose stop with an error when the variable is unset or empty, so
        // the service cannot start without a key.
        Assert.StartsWith("${TENNIS_RANKINGS_KEY:?", Text(rankings, "TENNIS_RANKINGS_KEY"));
        Assert.Contains("Host=postgres;", Text(rankings, "TENNIS_RANKINGS_POSTGRES"));
        // The same variable sets the password of the postgres service below, so server and
        // database cannot drift apart.
        Assert.Contains("Password=${POSTGRES_PASSWORD}", Text(rankings, "TENNIS_RANKINGS_POSTGRES"));
        Assert.StartsWith("${POSTGRES_PASSWORD:?", Text(Map(Map(services, "postgres"), "environment"), "POSTGRES_PASSWORD"));
        Assert.StartsWith("redis:6379,password=${REDIS_PASSWORD}", Text(Map(Map(services, "relay"), "environment"), "TENNIS_RELAY_REDIS"));
        // No key is written into the file itself.
        Assert.DoesNotContain(RankingsOptions.DevelopmentKey, File.ReadAllText(Path.Combine(Root, "deploy", "compose.yaml")));
        // The rankings service's health check asks its own port.
        Assert.Contains("/dev/tcp/127.0.0.1/8080", string.Join(" ", Seq(Map(Map(services, "rankings"), "healthcheck"), "test")));
    }

    [Theory]
    [InlineData("tennis-rankings.service", "Tennis.Rankings.dll")]
    [InlineData("tennis-relay.service", "Tennis.Relay.dll")]
    public void The_systemd_units_start_the_program_as_its_own_user_and_restart_it_unless_its_settings_are_bad(string unit, string program)
    {
        var lines = File.ReadAllLines(Path.Combine(Root, "deploy", "systemd", unit)).Where(l => l.Length > 0 && !l.StartsWith('#')).ToArray();
        var sections = lines.Where(l => l.StartsWith('[')).ToArray();
        Assert.Equal(["[Unit]", "[Service]", "[Install]"], sections);
        // Demands exactly one line for the key and splits at the first "=" only, so a value such
        // as "--a=b" stays whole.
        string Value(string key) => Assert.Single(lines, l => l.StartsWith(key + "=")).Split('=', 2)[1];
        Assert.Contains("/" + program, Value("ExecStart"));
        Assert.Equal("tennis", Value("User"));
        Assert.Equal("on-failure", Value("Restart"));
        // With "on-failure" systemd restarts after an error exit. Listing the exit code for bad
        // settings exempts it, since a restart would only fail the same way; the value may hold
        // several codes, hence the split.
        Assert.Contains(RankingsServer.BadSettingsExit.ToString(), Value("RestartPreventExitStatus").Split(' '));
        Assert.Equal("multi-user.target", Value("WantedBy"));
    }
}
