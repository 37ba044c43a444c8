/*
 * Checks the update rules as pure functions: which kind of update the versions call for, what
 * happens to each manifest entry, when the external storage is cleared, and how a plan gathers its
 * entries. Each theory row is one case of a decision table, and the expected results also fix
 * which rule wins when several could apply.
 */
using Tessel.Shell.Content;
using Tessel.Shell.Update;

namespace Tessel.Shell.Tests.Update;

/// <summary>The installer's decisions with no scene, no files and no network.</summary>
public sealed class UpdatePlannerTests
{
    /// <summary>
    /// The digest the manifest asks for in these tests; a file or package entry with this value
    /// matches, one with Other does not.
    /// </summary>
    private const string R = "0123456789abcdef0123456789abcdef";
    private const string Other = "ffffffffffffffffffffffffffffffff";

    /// <summary>
    /// The package version is compared before the resource version. In the fourth row both differ,
    /// yet the result is PackageOutdated, because the package can't be replaced. Versions are
    /// compared as text, so "1.0.0a" differs from "1.0.0".
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "1.0.0", "1.0.0", "1.0.0", false, UpdateDecision.UpToDate)]
    [InlineData("1.0.0", "1.0.3", "1.0.0", "1.0.2", false, UpdateDecision.UpdateResources)] // an older remote still counts
    [InlineData("1.0.0", "1.0.0", "1.0.1", "1.0.0", true, UpdateDecision.ReplacePackage)]
    [InlineData("1.0.0", "1.0.0", "1.0.1", "1.0.9", false, UpdateDecision.PackageOutdated)]
    [InlineData("1.0.0", "1.0.0", "1.0.0a", "1.0.0", true, UpdateDecision.ReplacePackage)]
    public void Versions_decide_by_difference_not_order(string localPackage, string localResource, string remotePackage, string remoteResource,
        bool canReplace, UpdateDecision expected) =>
        Assert.Equal(expected, UpdatePlanner.Decide(localPackage, localResource, remotePackage, remoteResource, canReplace));

    // on demand, local file (null: absent; "R": matches; "other": differs; "unreadable"), shipped digest (null: not shipped)
    [Theory]
    [InlineData(false, "R", Other, FileAction.Keep)]
    [InlineData(false, "other", R, FileAction.Download)] // a local file is hashed; the package is not asked
    [InlineData(false, "unreadable", R, FileAction.Download)]
    [InlineData(false, null, R, FileAction.Keep)]        // the package's digest is trusted
    [InlineData(false, null, Other, FileAction.Download)]
    [InlineData(false, null, null, FileAction.Download)]
    [InlineData(true, "other", R, FileAction.DeleteStale)]
    [InlineData(true, "unreadable", null, FileAction.DeleteStale)]
    [InlineData(true, "R", null, FileAction.Keep)]
    [InlineData(true, null, null, FileAction.Keep)]      // fetched when needed, not by the installer
    public void Each_entry_is_kept_fetched_or_deleted_by_the_table(bool onDemand, string? local, string? shipped, FileAction expected)
    {
        var exists = local is not null;
        // "unreadable" falls through to null, as an absent file does. Only the exists flag tells
        // the two apart: an unreadable file is downloaded or deleted, while an absent one lets the
        // package's digest decide.
        var digest = local switch { "R" => R, "other" => Other, _ => null };
        var action = UpdatePlanner.ActionFor(new FileHash(R, 10), onDemand, exists, digest, shipped is null ? null : new FileHash(shipped, 10));
        Assert.Equal(expected, action);
    }

    /// <summary>
    /// Only the part before the bar counts, with spaces and letter case ignored. A null or empty
    /// local record clears nothing.
    /// </summary>
    [Theory]
    [InlineData("1.0.0|1.0.9", "1.0.1|1.0.5", true)]
    [InlineData("1.0.0|1.0.9", "1.0.0|1.0.5", false)]
    [InlineData(" 1.0.0A |1.0.9", "1.0.0a|1.0.5", false)]
    [InlineData(null, "1.0.1|1.0.5", false)]
    [InlineData("", "1.0.1|1.0.5", false)]
    public void Only_another_package_version_clears_the_storage(string? local, string shipped, bool clear) =>
        Assert.Equal(clear, UpdatePlanner.MustClearExternalStorage(shipped, local));

    [Fact]
    public void A_plan_keeps_manifest_order_and_sums_the_sizes_it_fetches()
    {
        var plan = new UpdatePlan();
        plan.Add("b.ab", new FileHash(R, 7), FileAction.Download);
        plan.Add("k.ab", new FileHash(R, 1000), FileAction.Keep);
        plan.Add("a.ab", new FileHash(R, 5), FileAction.Download);
        plan.Add("s.ab", new FileHash(R, 3), FileAction.DeleteStale);
        Assert.Equal(["b.ab", "a.ab"], plan.Downloads);
        Assert.Equal(["s.ab"], plan.StaleOnDemand);
        // 7 + 5: the kept file's 1000 bytes and the stale file's 3 are not fetched and so not
        // counted. The names above stay in the order they were added, not sorted.
        Assert.Equal(12, plan.DownloadSize);
    }
}
