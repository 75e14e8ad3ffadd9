namespace Ombrel.RenderBench;

/// <summary>
/// Another commit's render bench, built in Release in a detached git worktree of that commit in a temporary folder;
/// disposing removes the worktree and its build.
/// </summary>
public sealed class OtherBuild : IDisposable
{
    const string Project = "bench/Ombrel.RenderBench/Ombrel.RenderBench.csproj";

    readonly string checkout;
    readonly string folder;

    OtherBuild(string checkout, string folder, string name, string subject)
    {
        this.checkout = checkout;
        this.folder = folder;
        Bench = new BenchBuild(name, "", folder);
        Subject = subject;
    }

    /// <summary>The built bench; its name is the revision as given, with its short hash.</summary>
    public BenchBuild Bench { get; private set; }

    /// <summary>The commit's subject line.</summary>
    public string Subject { get; }

    /// <summary>The git checkout this bench was built in (its own build's folder lies inside it).</summary>
    public static string Checkout(CancellationToken cancel)
    {
        var (exit, lines) = Git(AppContext.BaseDirectory, cancel, "rev-parse", "--show-toplevel");
        return exit == 0 && lines.Count > 0
            ? lines[^1]
            : throw new InvalidOperationException($"--against needs this bench built inside the project's git checkout; git says of {AppContext.BaseDirectory}:\n{ChildProcess.Tail(lines)}");
    }

    /// <summary>Checks out <paramref name="revision"/> of <paramref name="checkout"/> in a temporary worktree and builds its render bench there.</summary>
    /// <param name="say">Where the steps are told as they start (the build takes a minute or two).</param>
    public static OtherBuild Make(string checkout, string revision, Action<string> say, CancellationToken cancel)
    {
        var (found, hash) = Git(checkout, cancel, "rev-parse", "--verify", "--quiet", "--end-of-options", revision + "^{commit}");
        if (found != 0 || hash.Count == 0)
        {
            throw new InvalidOperationException($"{revision} is no commit of the checkout at {checkout} (git rev-parse --verify found none); give a commit, a branch or HEAD~N");
        }
        var (_, described) = Git(checkout, cancel, "log", "-1", "--format=%h%n%s", hash[0]);
        var folder = Path.Combine(Path.GetTempPath(), "ombrel-against-" + Guid.NewGuid().ToString("N"));
        var other = new OtherBuild(checkout, folder, $"{revision} ({(described.Count > 0 ? described[0] : hash[0])})", described.Count > 1 ? described[1] : "");
        try
        {
            var (added, addLines) = Git(checkout, cancel, "worktree", "add", "--detach", "--quiet", folder, hash[0]);
            if (added != 0)
            {
                throw new InvalidOperationException($"git could not check {revision} out in a temporary worktree:\n{ChildProcess.Tail(addLines)}");
            }
            var project = Path.Combine(folder, Project);
            if (!File.Exists(project))
            {
                throw new InvalidOperationException($"{other.Bench.Name} has no render bench ({Project}) to compare with");
            }
            say($"building {other.Bench.Name}'s render bench in Release in a temporary worktree");
            var (built, buildLines) = ChildProcess.Run(BenchBuild.Dotnet,
                ["build", project, "-c", "Release", "--nologo", "--disable-build-servers", "-v:m", "-p:TreatWarningsAsErrors=false"], folder, cancel);
            if (built != 0)
            {
                throw new InvalidOperationException($"{other.Bench.Name}'s render bench did not build (exit code {built}); the build's last lines:\n{ChildProcess.Tail(buildLines)}");
            }
            var library = Directory.EnumerateFiles(Path.Combine(folder, "bench/Ombrel.RenderBench/bin/Release"), "Ombrel.RenderBench.dll", SearchOption.AllDirectories).FirstOrDefault()
                ?? throw new InvalidOperationException($"{other.Bench.Name}'s build made no Ombrel.RenderBench.dll under bench/Ombrel.RenderBench/bin/Release");
            other.Bench = other.Bench with { Library = library };
            return other;
        }
        catch
        {
            other.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        Git(checkout, CancellationToken.None, "worktree", "remove", "--force", folder);
        if (Directory.Exists(folder))
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException e)
            {
                Console.Error.WriteLine($"the temporary worktree at {folder} could not be removed ({e.Message}); remove it and run git worktree prune");
            }
        }
        Git(checkout, CancellationToken.None, "worktree", "prune");
    }

    static (int Exit, IReadOnlyList<string> Lines) Git(string folder, CancellationToken cancel, params string[] args)
    {
        try
        {
            return ChildProcess.Run("git", args, folder, cancel);
        }
        catch (InvalidOperationException e)
        {
            throw new InvalidOperationException("--against needs git: " + e.Message, e);
        }
    }
}
