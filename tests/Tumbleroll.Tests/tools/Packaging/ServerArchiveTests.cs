/*
 * Builds the linux-x64 server archive with the packaging script, unpacks it, checks which files it
 * holds, then runs the unpacked program once with --migrate-only. The steps depend on their order
 * and share one temporary folder, which takes the archive, then the unpacked tree, then the state
 * folder that the migration fills. PublishedBuildTests.Run starts each process and hands back its
 * exit code and output.
 */
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Tools.Packaging;

/// <summary>The service as operators get it: tools/package.sh server linux-x64, unpacked and started without the SDK.</summary>
// Starts only programs of its own: it runs beside the other tests here.
[Collection("Server archive")]
public sealed class ServerArchiveTests
{
    [Fact]
    public void The_service_archive_holds_the_program_its_unit_and_its_docs_and_migrates_without_the_sdk()
    {
        var root = Directory.CreateTempSubdirectory("tumbleroll-test-server-archive").FullName;
        try
        {
            var (code, output) = PublishedBuildTests.Run(Path.Combine(LinuxArchive.RepoRoot, "tools", "package.sh"), null, "server", "--out", root, "linux-x64");
            Assert.True(code == 0, output);
            // The archive and the folder inside it both carry this name, so the script and
            // DeviceInfo.BuildVersion must agree on the version.
            var name = $"tumbleroll-server-{DeviceInfo.BuildVersion}-linux-x64";
            var unpacked = Path.Combine(root, "unpacked");
            Directory.CreateDirectory(unpacked);
            Assert.Equal(0, PublishedBuildTests.Run("tar", null, "-xzf", Path.Combine(root, name + ".tar.gz"), "-C", unpacked).Code);
            var folder = Path.Combine(unpacked, name);
            foreach (var file in new[] { "tumbleroll-server", "tumbleroll-server.service", "server.env.example", "OPERATING.md", "README.txt", "appsettings.json", "LICENSES/PACKAGES.txt" })
                Assert.True(File.Exists(Path.Combine(folder, file)), "no " + file);
            Assert.Contains("Npgsql ", File.ReadAllText(Path.Combine(folder, "LICENSES", "PACKAGES.txt")));
            Assert.Empty(Directory.GetFiles(folder, "*.pdb", SearchOption.AllDirectories));

            var data = Path.Combine(root, "state");
            // DOTNET_ROOT names a folder that is not created, so it leads to no shared runtime.
            // The double underscore is how .NET configuration spells Accounts:DataFolder in an
            // environment variable.
            var env = new Dictionary<string, string?> { ["HOME"] = root, ["PATH"] = "/usr/bin:/bin", ["DOTNET_ROOT"] = Path.Combine(root, "none"), ["Accounts__DataFolder"] = data };
            (code, output) = PublishedBuildTests.Run(Path.Combine(folder, "tumbleroll-server"), env, "--migrate-only");
            Assert.True(code == 0, output);
            Assert.True(File.Exists(Path.Combine(data, "accounts.db")), output);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
