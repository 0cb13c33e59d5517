using Quorvel.Client.Requests;
using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Decisions;

/// <summary>The picker on an approval or report row's button: opens the request's detail.</summary>
public sealed class EchoIndexAdManagerView : Component
{
    public string test = "";

    /// <summary>The status digit of the report row last picked; "1" is a waiting request.</summary>
    public string statusitem = "";

    public string screen = "";

    public void SelectItem()
    {
        var controller = Partners.OnManager<DataInsertAdViewInform>(Runtime);
        var adlogin = SignIn.SignInState.Get(Runtime);
        test = EchoIndex.FirstLabel(Object);
        screen = Runtime.ScreenName;
        var id = test;
        if (screen == ScreenNames.AdManagerViewReport && test.Length == 11)
        {
            // A report row's key is the 10-character id followed by its status digit.
            statusitem = test[^1..];
            id = test[..10];
        }
        else
        {
            // A row object shows one record after another as the list scrolls: a digit read for another record
            // must not offer the cancel of this one.
            statusitem = "";
        }

        controller.btnAddUserHoliday();
        controller.Picked(id);
        if (adlogin.role == "4")
        {
            controller.btnCancelWaitingItems.Object.SetActive(statusitem == "1");
        }

        foreach (var field in new[]
        {
            controller.user, controller.ciztan, controller.fullname, controller.domainaccount, controller.position, controller.department,
            controller.dateofsign, controller.reason, controller.mail, controller.domainsys, controller.userrequest, controller.userapp1,
        })
        {
            field.ReadOnly = true;
        }
    }
}

/// <summary>The tick box of an approval row: adds the row's request to the selection or takes it out.</summary>
public sealed class EchoIndexToggleADviewResign : Component
{
    public string test = "";

    public void SelectItem()
    {
        var toggle = Object.Require<Toggle>();
        test = EchoIndex.FirstLabel(Object);
        Partners.OnManager<DataInsertAdViewInform>(Runtime).Select(test, toggle.IsOn);
    }

    /// <summary>The tick box's change handler; a method of the component, so each row's clone calls its own.</summary>
    public void Changed(bool on) => SelectItem();
}

/// <summary>The reject button of an approval row: asks before rejecting the selection.</summary>
public sealed class BtnCancelHR : Component
{
    public string test = "";

    public void SelectItem()
    {
        test = EchoIndex.FirstLabel(Object);
        var controller = Partners.OnManager<DataInsertAdViewInform>(Runtime);
        controller.user.Text = test;
        controller.OnpenPanelCancel();
    }
}
