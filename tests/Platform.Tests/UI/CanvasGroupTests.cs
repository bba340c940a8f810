/*
 * Checks that the effective alpha, interactable and raycast values of a transform stay right after
 * the groups above it change. Tree builds a small hierarchy inside its own host. The theory asks
 * CanvasGroup.Effective for the leaf once, makes the change named by its first argument, and asks
 * again. The order matters: without the first question there would be no kept answer to go stale.
 */
using Engine;
using Engine.Headless;
using Engine.UI;

namespace Platform.Tests.UI;

/// <summary>The groups above a transform, kept between asks, against what they are after each kind of change.</summary>
public class CanvasGroupTests
{
    /// <summary>Root (a group at 0.5) / Middle (a group) / Leaf, and a spare "Other" group that does not block raycasts.</summary>
    sealed class Tree : IDisposable
    {
        /// <summary>
        /// Must stay the first field: initializers run in textual order, so the host exists before
        /// the game objects are created.
        /// </summary>
        readonly TestHost _host = new();
        public readonly GameObject Root = new("Root", typeof(RectTransform));
        public readonly GameObject Middle = new("Middle", typeof(RectTransform));
        public readonly GameObject Leaf = new("Leaf", typeof(RectTransform));
        public readonly GameObject Other = new("Other", typeof(RectTransform));
        public readonly CanvasGroup RootGroup, MiddleGroup, OtherGroup;

        public Tree()
        {
            Middle.transform.SetParent(Root.transform);
            Leaf.transform.SetParent(Middle.transform);
            RootGroup = Root.AddComponent<CanvasGroup>();
            RootGroup.alpha = 0.5f;
            MiddleGroup = Middle.AddComponent<CanvasGroup>();
            OtherGroup = Other.AddComponent<CanvasGroup>();
            // Differs from the groups above the leaf in this flag, so the move to Other shows in
            // the raycast result as well as in the alpha.
            OtherGroup.blocksRaycasts = false;
        }

        public void Dispose() => _host.Dispose();
    }

    /// <summary>
    /// Alphas multiply down the tree, with Middle back at 1 by the second question. A group of 0.2
    /// on the leaf gives 0.5 * 1 * 0.2 = 0.1, while a root group that is disabled, destroyed or
    /// ignored drops out and leaves 1.
    /// </summary>
    [Theory]
    [InlineData("nothing", 0.5f, true, true)]
    [InlineData("an ancestor's alpha", 0.25f, true, true)]
    [InlineData("an ancestor made not interactable", 0.5f, false, true)]
    [InlineData("an ancestor stops raycasts", 0.5f, true, false)]
    [InlineData("a middle group ignores the ones above", 1f, true, true)]
    [InlineData("the root's group disabled", 1f, true, true)]
    [InlineData("the root's group destroyed", 1f, true, true)]
    [InlineData("a group added to the leaf", 0.1f, true, true)]
    [InlineData("the leaf moved under another group", 1f, true, false)]
    [InlineData("the middle object deactivated", 0.5f, true, true)]
    public void A_kept_answer_follows_every_change_above(string change, float alpha, bool interactable, bool blocks)
    {
        using var tree = new Tree();
        var leaf = tree.Leaf.transform;
        tree.MiddleGroup.alpha = 0.2f;
        // Asked once, so what follows is a kept answer unless the change is seen.
        Assert.Equal((0.1f, true, true), CanvasGroup.Effective(leaf));
        // This is a change in its own right: the "nothing" case makes no other, and it expects 0.5
        // where a stale answer would still be 0.1.
        tree.MiddleGroup.alpha = 1f;
        switch (change)
        {
            case "an ancestor's alpha": tree.RootGroup.alpha = 0.25f; break;
            case "an ancestor made not interactable": tree.RootGroup.interactable = false; break;
            case "an ancestor stops raycasts": tree.RootGroup.blocksRaycasts = false; break;
            case "a middle group ignores the ones above": tree.MiddleGroup.ignoreParentGroups = true; break;
            case "the root's group disabled": tree.RootGroup.enabled = false; break;
            case "the root's group destroyed": EngineObject.DestroyImmediate(tree.RootGroup); break;
            case "a group added to the leaf": tree.Leaf.AddComponent<CanvasGroup>().alpha = 0.2f; break;
            case "the leaf moved under another group": leaf.SetParent(tree.Other.transform); break;
            case "the middle object deactivated": tree.Middle.SetActive(false); break;
        }
        Assert.Equal((alpha, interactable, blocks), CanvasGroup.Effective(leaf));
    }
}
