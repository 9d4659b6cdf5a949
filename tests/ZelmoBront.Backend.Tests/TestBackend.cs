using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Tests;

/// <summary>The real backend on a loopback port the system picks, with a temporary SQLite file; one per test class.</summary>
public sealed class TestBackend : IAsyncLifetime
{
    private readonly TempFolder folder = new("zb-backend");

    public BackendHost Host { get; private set; } = null!;

    public string DataDirectory => folder.Path;

    public async Task InitializeAsync() => Host = await BackendHost.StartAsync(folder.Path);

    public async Task DisposeAsync()
    {
        await Host.DisposeAsync();
        folder.Dispose();
    }

    public HttpClient NewHttp() => new() { BaseAddress = Host.Address };

    /// <summary>A new anonymous account and an HTTP client that carries its token.</summary>
    public Task<Api> SignInAsync() => SignInAsync(Host.Address);

    /// <summary>A new anonymous account on that host and an HTTP client that carries its token.</summary>
    public static Task<Api> SignInAsync(BackendHost host) => SignInAsync(host.Address);

    /// <summary>A new anonymous account on the backend at that address.</summary>
    public static async Task<Api> SignInAsync(Uri backend)
    {
        var http = new HttpClient { BaseAddress = backend };
        using var response = await http.PostAsync(CloudRoutes.AnonymousSignIn, null);
        response.EnsureSuccessStatusCode();
        var signIn = (await response.Content.ReadFromJsonAsync<SignInResponse>(CloudJson.Options))!;
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", signIn.IdToken);
        return new Api(http, signIn);
    }
}

public sealed class Api(HttpClient http, SignInResponse signIn) : IDisposable
{
    public HttpClient Http { get; } = http;

    public SignInResponse SignIn { get; } = signIn;

    public string Uid => SignIn.User.UserId;

    public Task<HttpResponseMessage> PutJson(string path, string json) =>
        Http.PutAsync(CloudRoutes.Database + "/" + path, new StringContent(json, Encoding.UTF8, "application/json"));

    public Task<HttpResponseMessage> Delete(string path) => Http.DeleteAsync(CloudRoutes.Database + "/" + path);

    public Task<HttpResponseMessage> Get(string path) => Http.GetAsync(CloudRoutes.Database + "/" + path);

    public async Task<string> GetJson(string path)
    {
        using var response = await Get(path);
        Assert.True(response.IsSuccessStatusCode, $"GET {path}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
        return await response.Content.ReadAsStringAsync();
    }

    public void Dispose() => Http.Dispose();
}

public static class ResponseAssert
{
    /// <summary>The response has the status and a JSON error message; returns the message.</summary>
    public static async Task<string> IsError(HttpResponseMessage response, int status)
    {
        var text = await response.Content.ReadAsStringAsync();
        Assert.True((int)response.StatusCode == status, $"expected {status}, got {(int)response.StatusCode}: {text}");
        var error = System.Text.Json.JsonSerializer.Deserialize<ErrorResponse>(text, CloudJson.Options);
        Assert.False(string.IsNullOrWhiteSpace(error?.Error), "the error names what went wrong");
        return error!.Error;
    }
}
