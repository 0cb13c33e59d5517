namespace Quorvel.Client.Service;

// The JSON payloads of the web API: public text fields, written as members of the same names in
// declaration order. Unset fields go out as empty strings.

public sealed class CheckVersion
{
    public string TypeName = "";
}

public sealed class UserDomain
{
    public string UserName = "";
    public string Password = "";
    public string UserNameSignUp = "";
    public string PasswordSignUp = "";
    public string MailSignUp = "";
    public string ConfirmSignUp = "";
}

public sealed class LoginToDB22
{
    public string roleid = "";
}

public sealed class GetRole2
{
    public string roleid = "";
}

public sealed class GetCCA_Code
{
    public string CCA_Code = "";
}

public sealed class AdminCancel
{
    public string value = "";
}

public sealed class CancelAdHR5
{
    public string value = "";
    public string username = "";
    public string date = "";
    public string remark = "";
}

public sealed class AdminSystemViewReportMY
{
    public string Department = "";
    public string Month = "";
    public string Year = "";
    public string Status = "";
}

public sealed class SeachUseritem
{
    public string UserName = "";
    public string UserDomain = "";
    public string Department = "";
}

public sealed class SeachUserApp
{
    public string UserName = "";
    public string UserDomain = "";
}

public sealed class Insert1User
{
    public string Employeeid = "";
    public string DateofResign = "";
    public string TimeResign = "";
    public string Reason = "";
    public string UserDomain = "";
}

/// <summary>The picture upload: the employee id and a reference to the form's picture.</summary>
public sealed class InsertImage
{
    public string employeeid = "";

    /// <summary>What the form's picture shows; the upload carries its name, not picture data.</summary>
    public string hinh = "";
}
