/*
 * Checks that switching or moving an object above another changes ActiveInHierarchy and the Update
 * calls of the one below without delay. Tree builds the hierarchy, runs one frame and hands back
 * its objects; the test applies one named change, reads the leaf's state and then counts updates
 * over one more frame.
 */
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Scenes;

namespace Gulliver.Tests.Platform.Core;

public class ActivityTests
{
    private sealed class Counter : Component
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    // root > middle > leaf, with a spare root to move things under; each read once so any kept answer is in place
    private static (Engine e, GameObject root, GameObject middle, GameObject leaf, GameObject spare, Counter counter) Tree()
    {
        GameObject root = null!, middle = null!, leaf = null!, spare = null!;
        Counter counter = null!;
        var e = new Engine();
        e.RegisterScene(0, s =>
        {
            root = s.CreateObject("root");
            middle = root.CreateChild("middle");
            leaf = middle.CreateChild("leaf");
            counter = leaf.AddComponent<Counter>();
            spare = s.CreateObject("spare");
        });
        e.LoadScene(0);
        e.RunFrame(1 / 60f);
        Assert.True(leaf.ActiveInHierarchy);
        return (e, root, middle, leaf, spare, counter);
    }

    [Theory]
    [InlineData("root off", false)]
    [InlineData("middle off", false)]
    [InlineData("root off and on", true)]
    [InlineData("spare off, leaf moved under it", false)]
    [InlineData("middle off, leaf moved under the spare", true)]
    [InlineData("middle off, leaf detached by the spare taking it and then letting it go", true)]
    public void A_change_above_an_object_is_seen_by_it_and_its_updates_at_once(string change, bool active)
    {
        var (e, root, middle, leaf, spare, counter) = Tree();
        // The labels must match the InlineData strings exactly; one that matches no case would
        // change nothing.
        switch (change)
        {
            case "root off": root.SetActive(false); break;
            case "middle off": middle.SetActive(false); break;
            // Reading the leaf while the root is off leaves any kept answer false, so the final
            // check shows that switching on renews it.
            case "root off and on": root.SetActive(false); Assert.False(leaf.ActiveInHierarchy); root.SetActive(true); break;
            case "spare off, leaf moved under it": spare.SetActive(false); leaf.Transform.SetParent(spare.Transform); break;
            case "middle off, leaf moved under the spare": middle.SetActive(false); Assert.False(leaf.ActiveInHierarchy); leaf.Transform.SetParent(spare.Transform); break;
            case "middle off, leaf detached by the spare taking it and then letting it go":
                middle.SetActive(false);
                Assert.False(leaf.ActiveInHierarchy);
                leaf.Transform.SetParent(spare.Transform);
                // With no parent the leaf is a root itself, so the inactive middle no longer
                // counts.
                leaf.Transform.SetParent(null);
                break;
        }
        Assert.Equal(active, leaf.ActiveInHierarchy);
        // Taken after the change, so exactly one more update, or none, must come from the next
        // frame.
        int before = counter.Updates;
        e.RunFrame(1 / 60f);
        Assert.Equal(active ? before + 1 : before, counter.Updates);
    }
}
