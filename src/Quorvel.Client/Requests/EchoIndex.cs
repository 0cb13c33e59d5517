using Quorvel.Client.Lists;
using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Requests;

/// <summary>The picker on a request entry row's button: opens the form for the row's employee.</summary>
public sealed class EchoIndex : Component
{
    public string test = "";

    public void SelectItem()
    {
        var manager = Runtime.Ensure(ScreenNames.Manager);
        var form = manager.Require<DataInsert>();
        var list = manager.Require<LoadScrollView>();
        test = FirstLabel(Object);
        list.Test.Text = test;
        form.btnAddUserHoliday();
        form.user.Text = test;
        form.check = true;
        form.checkLido = true;
        foreach (var field in new[] { form.user, form.ciztan, form.fullname, form.domainaccount, form.position, form.department, form.mail, form.domainsys })
        {
            field.ReadOnly = true;
        }
    }

    internal static string FirstLabel(SceneObject on) =>
        on.FirstInTree<Label>()?.Text ?? throw new InvalidOperationException($"no label under {on.Name}");
}

/// <summary>The tick box of a request entry row: adds the row's employee to the selection or takes it out.</summary>
public sealed class EchoToggleUserManager : Component
{
    public string test = "";

    public void SelectItem()
    {
        var toggle = Object.Require<Toggle>();
        test = EchoIndex.FirstLabel(Object);
        var form = Partners.OnManager<DataInsert>(Runtime);
        form.testto = Apply(form.testto, test, toggle.IsOn);
    }

    /// <summary>The tick box's change handler; a method of the component, so each row's clone calls its own.</summary>
    public void Changed(bool on) => SelectItem();

    /// <summary>
    /// On appends "id;"; off deletes every entry that is the id. Whole entries only: a plain text replace of "1;"
    /// would also cut the tail off "11;".
    /// </summary>
    public static string Apply(string selection, string id, bool on)
    {
        if (on)
        {
            return selection + id + ";";
        }

        var kept = selection.Split(';', StringSplitOptions.RemoveEmptyEntries).Where(e => e != id);
        return string.Concat(kept.Select(e => e + ";"));
    }
}
