/*
 * Pins down what Runtime.Instantiate copies when it clones a template row. Build makes a template
 * whose RowPicker holds references in many shapes, some pointing into the template and some to a
 * Manager outside it, plus an empty List to clone into. Each test clones that template, then
 * compares the clone's components, references, handlers, placement or hooks with the template's.
 * The common rule is that references into the template are redirected to the matching part of the
 * clone, references to outside objects are kept, and collections are copied so that neither side
 * sees the other's changes.
 */
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Widgets;

namespace Quorvel.Engine.Tests.Core;

public sealed class CloneTests
{
    /// <summary>A per-row component with references of every shape a row controller holds.</summary>
    private sealed class RowPicker : Component
    {
        public SceneObject Self = null!;
        public Label IdLabel = null!;
        public Button PickButton = null!;
        public List<Label> Labels = new();
        public Label[] LabelArray = Array.Empty<Label>();
        /// <summary>
        /// Declared as object, so the field's type says nothing about needing a redirect; only the
        /// value held at run time does. It holds a label at first and a scene object in the
        /// "reference moved" case.
        /// </summary>
        public object Boxed = null!;
        public List<int> Numbers = new();
        public int[] Scores = Array.Empty<int>();
        /// <summary>
        /// Declared by interface, so a copy has to be made from the list actually held.
        /// </summary>
        public IList<string> Notes = new List<string>();
        /// <summary>
        /// A list within a list: copying only the outer one would leave the inner list shared,
        /// still holding the template's label.
        /// </summary>
        public List<List<Label>> Nested = new();
        public SceneObject Manager = null!;
        public Probe ManagerProbe = null!;
        public Action? Picked;
        public int Count;
        public string Caption = "";
        public List<string> Picks = new();
        public List<bool> Toggles = new();

        /// <summary>
        /// Reads the text through IdLabel at the moment of the press, so the entry in Picks shows
        /// which row's label this picker refers to.
        /// </summary>
        public void SelectItem()
        {
            Picks.Add(IdLabel.Text);
            Picked?.Invoke();
        }

        public void Ticked(bool on) => Toggles.Add(on);
    }

    /// <summary>Something else in the row that the picker tells about picks.</summary>
    private sealed class Counter : Component
    {
        public int Count;

        public void Bump() => Count++;
    }

    /// <summary>
    /// Template and List sit under the canvas while Manager is a root of its own, which makes
    /// Manager the outside object in the reference tests.
    /// </summary>
    private sealed record Fixture(TestRuntime T, SceneObject Template, SceneObject List, SceneObject Manager);

    /// <summary>Canvas / Templates / Row (Id label, Pick button, Tick toggle), Canvas / List, root Manager.</summary>
    private static Fixture Build()
    {
        var t = new TestRuntime();
        SceneObject template = null!, list = null!, manager = null!;
        t.Open("A", canvas =>
        {
            manager = t.Runtime.CreateObject("Manager");
            var managerProbe = t.Probe(manager, "manager");
            var templates = canvas.CreateChild("Templates", new RectF(0, 600, 480, 100));
            template = templates.CreateChild("Row", new RectF(5, 7, 300, 40));
            template.Tag = "row";
            var picker = template.AddComponent(new RowPicker());
            var counter = template.AddComponent(new Counter());
            picker.IdLabel = Ui.Label(template, "Id", new RectF(0, 0, 60, 40), "42");
            // The handler is a delegate whose target is the template's picker, so a clone's button
            // works on its own row only if that target is replaced as well.
            picker.PickButton = Ui.Button(template, "Pick", new RectF(100, 0, 80, 40), "Pick", picker.SelectItem);
            Ui.Toggle(template, "Tick", new RectF(200, 0, 40, 40)).OnChange(picker.Ticked);
            picker.Self = template;
            // The second label is the button's caption, a child named Text under Pick, so the list
            // refers to objects at two depths of the tree.
            picker.Labels = new List<Label> { picker.IdLabel, template.Find("Pick/Text")!.Get<Label>()! };
            picker.LabelArray = picker.Labels.ToArray();
            picker.Boxed = picker.IdLabel;
            picker.Numbers = new List<int> { 1, 2 };
            picker.Scores = new[] { 7 };
            picker.Notes = new List<string> { "note" };
            picker.Nested = new List<List<Label>> { new() { picker.IdLabel } };
            picker.Manager = manager;
            picker.ManagerProbe = managerProbe;
            // A delegate to a different component of the same row; its target has to become the
            // clone's Counter, not just stay on some RowPicker.
            picker.Picked = counter.Bump;
            picker.Count = 3;
            picker.Caption = "caption";
            list = canvas.CreateChild("List", new RectF(100, 300, 300, 200));
        });
        return new Fixture(t, template, list, manager);
    }

    [Fact]
    public void A_clone_copies_the_tree_components_and_field_values()
    {
        var f = Build();
        var clone = f.T.Runtime.Instantiate(f.Template, f.List);

        Assert.NotSame(f.Template, clone);
        Assert.Equal("Row", clone.Name);
        Assert.Equal("row", clone.Tag);
        // The order of children counts here, not only their names.
        Assert.Equal(new[] { "Id", "Pick", "Tick" }, clone.Children.Select(c => c.Name));
        Assert.Equal("Pick", clone.Find("Pick/Text")!.Get<Label>()!.Text);
        Assert.Equal("42", clone.Find("Id")!.Get<Label>()!.Text);
        var picker = clone.Require<RowPicker>();
        Assert.NotSame(f.Template.Require<RowPicker>(), picker);
        Assert.Equal(3, picker.Count);
        Assert.Equal("caption", picker.Caption);
        Assert.Equal(new[] { 1, 2 }, picker.Numbers);
        Assert.Equal(new[] { 7 }, picker.Scores);
        Assert.Equal(new[] { "note" }, picker.Notes);
    }

    [Fact]
    public void References_inside_the_template_point_into_the_clone_and_outside_ones_stay()
    {
        var f = Build();
        var clone = f.T.Runtime.Instantiate(f.Template, f.List);
        var picker = clone.Require<RowPicker>();
        var id = clone.Find("Id")!.Get<Label>()!;
        var caption = clone.Find("Pick/Text")!.Get<Label>()!;

        Assert.Same(clone, picker.Self);
        Assert.Same(id, picker.IdLabel);
        Assert.Same(clone.Find("Pick")!.Get<Button>(), picker.PickButton);
        Assert.Equal(new[] { id, caption }, picker.Labels);
        Assert.Equal(new[] { id, caption }, picker.LabelArray);
        // The same Id label is reached through IdLabel, Labels, LabelArray, Boxed and Nested, and
        // all five must end at the one label in the clone.
        Assert.Same(id, picker.Boxed);
        Assert.Same(id, Assert.Single(Assert.Single(picker.Nested)));
        // Manager and its probe lie outside the cloned tree, so the clone keeps the very same
        // objects rather than copies.
        Assert.Same(f.Manager, picker.Manager);
        Assert.Same(f.Manager.FirstInTree<Probe>(), picker.ManagerProbe);
        Assert.Same(clone.Require<Counter>(), picker.Picked!.Target);
    }

    [Fact]
    public void Handlers_bound_to_methods_of_the_template_call_the_clone()
    {
        var f = Build();
        var clone = f.T.Runtime.Instantiate(f.Template, f.List);
        // The clone's text is made to differ from the template's "42", so a recorded "43" proves
        // that the handler read the clone's label.
        clone.Find("Id")!.Get<Label>()!.Text = "43";
        f.T.Run();
        f.T.Click(clone.Find("Pick")!);
        f.T.Click(clone.Find("Tick")!);

        var picker = clone.Require<RowPicker>();
        var original = f.Template.Require<RowPicker>();
        Assert.Equal(new[] { "43" }, picker.Picks);
        Assert.Equal(new[] { true }, picker.Toggles);
        Assert.Equal(1, clone.Require<Counter>().Count);
        // The template's side is checked too, because a handler that fired on both rows would pass
        // the assertions above.
        Assert.Empty(original.Picks);
        Assert.Empty(original.Toggles);
        Assert.Equal(0, f.Template.Require<Counter>().Count);
    }

    [Fact]
    public void The_clone_shares_nothing_mutable_with_its_template()
    {
        var f = Build();
        var clone = f.T.Runtime.Instantiate(f.Template, f.List);
        var picker = clone.Require<RowPicker>();
        // Each collection is changed through the clone only; anything still shared would show up
        // in the template below.
        picker.Numbers.Add(3);
        picker.Scores[0] = 8;
        picker.Notes.Add("more");
        picker.Labels.Clear();
        picker.Nested[0].Clear();
        clone.Find("Pick")!.Get<Button>()!.OnPress(() => { });
        clone.Find("Tick")!.Get<Toggle>()!.OnChange(_ => { });

        var original = f.Template.Require<RowPicker>();
        Assert.Equal(new[] { 1, 2 }, original.Numbers);
        Assert.Equal(new[] { 7 }, original.Scores);
        Assert.Equal(new[] { "note" }, original.Notes);
        Assert.Equal(2, original.Labels.Count);
        Assert.Single(original.Nested[0]);
        // The one handler is SelectItem from Build; the empty one added to the clone's button must
        // not raise this count.
        Assert.Equal(1, f.Template.Find("Pick")!.Get<Button>()!.HandlerCount);
    }

    [Fact]
    public void A_dropdown_clone_has_its_own_options()
    {
        var f = Build();
        var dropdown = Ui.Dropdown(f.Template, "Choice", new RectF(250, 0, 50, 40), new[] { "a", "b" });
        var clone = f.T.Runtime.Instantiate(f.Template, f.List).Find("Choice")!.Get<Dropdown>()!;
        clone.Options.Add("c");
        // Index 2 is "c", which exists only in the clone's options, so the template's dropdown
        // must keep both its two options and its value 0.
        clone.Value = 2;

        Assert.Equal(new[] { "a", "b" }, dropdown.Options);
        Assert.Equal(0, dropdown.Value);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_clone_keeps_its_local_placement(bool parented)
    {
        var f = Build();
        var clone = f.T.Runtime.Instantiate(f.Template, parented ? f.List : null);

        Assert.Equal(f.Template.Rect, clone.Rect);
        Assert.Same(parented ? f.List : null, clone.Parent);
        // Without a parent the local rect is also the world rect, (5, 7, 300, 40). Under List the
        // same 5 and 7 are added to the list's world position.
        var parent = parented ? f.List.WorldRect : new RectF(0, 0, 0, 0);
        Assert.Equal(new RectF(parent.X + 5, parent.Y + 7, 300, 40), clone.WorldRect);
        // A clone made without a parent must be listed among the runtime's roots, and one with a
        // parent must not.
        Assert.Equal(parented, !f.T.Runtime.Roots.Contains(clone));
    }

    [Fact]
    public void The_clone_gets_its_own_creation_hook_with_its_tree_in_place_and_its_own_opening_step()
    {
        var f = Build();
        // The callback works through the probe it is handed instead of a captured object, so when
        // the clone's probe runs it, it looks at the clone's tree. The parent name "List" in the
        // log confirms that.
        f.Template.AddComponent(new Probe
        {
            Id = "row",
            Hooks = f.T.Hooks,
            Then = (p, hook) =>
            {
                if (hook == "create")
                {
                    // A row component reads its label and finds its controller when the row is built.
                    var label = p.Object.Find("Id")!.Get<Label>()!;
                    f.T.Hooks.Add("row", $"sees {p.Object.Parent!.Name} {label.Object.Runtime != null} {p.Runtime.Find("Manager") != null}", f.T.Frame);
                }
            },
        });
        // Frame 2 opens the template's own probe, and clearing the log afterwards leaves only what
        // follows from the clone.
        f.T.Run();
        f.T.Hooks.Clear();
        f.T.Runtime.Instantiate(f.Template, f.List);
        // Template and clone both log under the id "row", so frame 3 holds two frame and two draw
        // entries but a single open.
        f.T.Run();

        // The template's probe has opened already; only the clone's opens now.
        Assert.Equal(
            new[] { "row:create@2", "row:sees List True True@2", "row:open@3", "row:frame@3", "row:frame@3", "row:draw@3", "row:draw@3" },
            f.T.Hooks.Of("row"));
    }

    [Fact]
    public void Cloning_skips_destroyed_children()
    {
        var f = Build();
        // No frame runs between the destroy and the clone, so Tick must be left out from the
        // moment it is marked, without waiting for its end to be processed.
        f.T.Runtime.Destroy(f.Template.Find("Tick")!);
        var clone = f.T.Runtime.Instantiate(f.Template, f.List);

        Assert.Equal(new[] { "Id", "Pick" }, clone.Children.Select(c => c.Name));
    }

    public static TheoryData<string> TemplateChanges => new() { "child destroyed", "child added", "reference moved", "component added" };

    [Theory]
    [MemberData(nameof(TemplateChanges))]
    public void A_template_changed_after_it_was_cloned_is_cloned_as_it_is_now(string change)
    {
        var f = Build();
        // Cloned once before the change, so that anything remembered about the template from this
        // call would be out of date for the second clone.
        var first = f.T.Runtime.Instantiate(f.Template, f.List);
        var template = f.Template.Require<RowPicker>();
        switch (change)
        {
            case "child destroyed":
                f.T.Runtime.Destroy(f.Template.Find("Tick")!);
                break;
            case "child added":
                Ui.Label(f.Template, "Extra", new RectF(250, 0, 40, 40), "x");
                break;
            case "reference moved":
                // IdLabel moves to another label, and Boxed changes from a label to a scene
                // object, so both the target and the kind of reference differ from the first
                // clone.
                template.IdLabel = f.Template.Find("Pick/Text")!.Get<Label>()!;
                template.Boxed = f.Template.Find("Pick")!;
                break;
            case "component added":
                // Puts a second Counter deeper in the tree; Picked must still end at the Counter
                // on the row itself.
                f.Template.Find("Id")!.AddComponent(new Counter());
                break;
        }

        var second = f.T.Runtime.Instantiate(f.Template, f.List);

        Assert.Equal(Shape(f.Template), Shape(second));
        var picker = second.Require<RowPicker>();
        // The expected label is looked up in the second clone by the path the template now refers
        // to: Pick/Text after the move, Id in the other cases.
        var expectedId = change == "reference moved" ? second.Find("Pick/Text")!.Get<Label>() : second.Find("Id")!.Get<Label>();
        Assert.Same(expectedId, picker.IdLabel);
        Assert.Same(change == "reference moved" ? second.Find("Pick") : second.Find("Id")!.Get<Label>(), picker.Boxed);
        Assert.Same(second, picker.Self);
        Assert.Same(second.Require<Counter>(), picker.Picked!.Target);

        // The first clone is its own tree still.
        Assert.Same(first, first.Require<RowPicker>().Self);
        // Holds in the "reference moved" case too: moving the template's IdLabel must not reach a
        // clone made earlier.
        Assert.Same(first.Find("Id")!.Get<Label>(), first.Require<RowPicker>().IdLabel);
    }

    /// <summary>Names and component types in tree order, destroyed objects left out.</summary>
    private static string Shape(SceneObject o) =>
        o.IsDestroyed
            ? ""
            : o.Name + "(" + string.Join(",", o.Components.Select(c => c.GetType().Name)) + ")["
              + string.Join(";", o.Children.Where(c => !c.IsDestroyed).Select(Shape)) + "]";
}
