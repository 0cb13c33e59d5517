using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Quorvel.Server;

namespace Quorvel.Benchmarks;

/// <summary>A client signed in to the reference server as a demo account, as the app signs in.</summary>
internal static class DemoClient
{
    public const string Password = "Quorvel-demo-2026";

    public static async Task<HttpClient> SignInAsync(RunningServer server, string user)
    {
        var http = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer() }) { BaseAddress = server.BaseAddress };
        var login = await http.PostAsync("Quorvel/api/CheckUserDomain/User", new StringContent(
            $$"""{"UserName":"{{user}}","Password":"{{Password}}","UserNameSignUp":"","PasswordSignUp":"","MailSignUp":"","ConfirmSignUp":""}""",
            Encoding.UTF8, "application/json"));
        if (await login.Content.ReadAsStringAsync() != "true")
        {
            http.Dispose();
            throw new InvalidOperationException("login failed for " + user);
        }

        return http;
    }

    /// <summary>An empty body with the JSON content type, as the blocking calls send it.</summary>
    public static ByteArrayContent Empty()
    {
        var content = new ByteArrayContent([]);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return content;
    }
}
