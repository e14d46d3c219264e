/*
 * Runs the browser side of the device sign-in, where a player confirms the game's code with an
 * account. The flow circles the verify address: VerifyPageAsync picks the page from the code's
 * state and the Identity cookie, and the sign-in, register and sign-out posts redirect back to it
 * with the code and, after a failure, a problem key. VerifyPostAsync ends the flow by handing
 * OpenIddict a sign-in or a refusal, which send the browser to the done or denied page. The
 * helpers at the bottom build the HTML as strings, so a value from a request or an account has to
 * pass through Html first.
 */
using System.Security.Claims;
using System.Text;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Identity;
using Microsoft.EntityFrameworkCore;
using Microsoft.IdentityModel.Tokens;
using OpenIddict.Abstractions;
using OpenIddict.Server.AspNetCore;
using static OpenIddict.Abstractions.OpenIddictConstants;

namespace Ballad.Server.Accounts;

/// <summary>
/// The pages the game opens in the player's browser: enter the code the game shows, sign in or
/// create an account (e-mail and password), then connect the game or refuse. Every form carries
/// an antiforgery token; code entry, sign-in and account creation are limited per address, and
/// wrong passwords lock the account for a while.
/// </summary>
public static class SignInPages
{
    public const string VerifyPath = "/connect/verify";
    public const string DonePath = "/account/done";
    public const string DeniedPath = "/account/denied";

    /// <summary>The problems a form post sends back to the page, by key (nothing typed is echoed).</summary>
    static readonly Dictionary<string, string> Problems = new(StringComparer.Ordinal)
    {
        ["expired"] = "This form has expired. Please try again.",
        ["wrong"] = "Wrong e-mail or password.",
        ["locked"] = "Too many wrong passwords: this account is locked for a few minutes.",
        ["name"] = $"Choose a player name of 1 to {PlayerNames.MaxLength} characters.",
        ["exists"] = "An account with this e-mail exists: sign in instead.",
        ["email"] = "This e-mail address does not look right.",
        ["password"] = "Choose a password of 8 characters or more.",
        ["signin"] = "Please sign in first.",
    };

    public static void Map(WebApplication app)
    {
        // The query holds only a key into Problems; an unknown or missing key gives null, which
        // means no error. The cast matters: without it the lambda would bind as a RequestDelegate
        // and the returned IResult would never be written.
        app.MapGet(VerifyPath, (Func<HttpContext, Task<IResult>>)(c =>
            VerifyPageAsync(c, Problems.GetValueOrDefault(c.Request.Query["problem"].ToString())))).RequireRateLimiting(AccountsSetup.SignInLimit);
        app.MapPost(VerifyPath, VerifyPostAsync).RequireRateLimiting(AccountsSetup.SignInLimit);
        app.MapPost("/account/signin", SignInPostAsync).RequireRateLimiting(AccountsSetup.SignInLimit);
        app.MapPost("/account/register", RegisterPostAsync).RequireRateLimiting(AccountsSetup.SignInLimit);
        app.MapPost("/account/signout", async (HttpContext c, IAntiforgery anti, SignInManager<PlayerAccount> signIns) =>
        {
            // A stale token skips the sign-out but still redirects, so the player lands on the
            // same page, still signed in.
            if (await anti.IsRequestValidAsync(c))
            {
                await signIns.SignOutAsync();
            }
            return Results.Redirect(VerifyUrl((await c.Request.ReadFormAsync())["user_code"]));
        });
        app.MapGet(DonePath, () => Page("Ballad is signed in",
            "<h1>You are signed in</h1><p>Ballad is connected to your account. You can close this page and go back to the game.</p>"));
        app.MapGet(DeniedPath, () => Page("Sign-in refused",
            "<h1>Sign-in refused</h1><p>Ballad was not connected. You can close this page; the game goes on signed out.</p>"));
    }

    /// <summary>The page of the verification address: code entry, sign-in or confirmation, as fits.</summary>
    static async Task<IResult> VerifyPageAsync(HttpContext c, string? error)
    {
        var anti = c.RequestServices.GetRequiredService<IAntiforgery>();
        // OpenIddict looks up the user code sent with this request and returns the principal of
        // the device request behind it, with its client id and scopes.
        var code = await c.AuthenticateAsync(OpenIddictServerAspNetCoreDefaults.AuthenticationScheme);
        // When OpenIddict hands back no code, the raw input is used, from the form after a post
        // and from the query otherwise. It stays empty on a first visit, which is how a missing
        // code is told from a wrong one.
        var typed = code.Properties?.GetTokenValue(OpenIddictServerAspNetCoreConstants.Tokens.UserCode)
            ?? (c.Request.HasFormContentType ? (await c.Request.ReadFormAsync())["user_code"].ToString() : c.Request.Query["user_code"].ToString());
        // Success alone is not enough: the principal must also name a client. VerifyPostAsync
        // makes the same test, so change both together.
        var valid = code.Succeeded && !string.IsNullOrEmpty(code.Principal?.GetClaim(Claims.ClientId));
        if (!valid)
        {
            // The caller's error wins over the code's own. A first visit has neither and gets the
            // plain form with 200; a mistyped code gets the message with 400.
            var problem = error ?? (typed.Length > 0 ? "This code is not valid or has expired. Check it in the game, or ask the game for a new one." : null);
            return Page("Connect Ballad", CodeForm(problem), problem is null ? 200 : StatusCodes.Status400BadRequest);
        }
        var account = await SignedInAsync(c);
        var body = new StringBuilder();
        body.Append("<h1>Connect Ballad</h1><p class=\"code\">").Append(Html(typed)).Append("</p>");
        if (error is not null)
        {
            body.Append("<p class=\"error\">").Append(Html(error)).Append("</p>");
        }
        if (account is null)
        {
            // Both forms carry the code in a hidden field, because their handlers redirect back
            // with it; without it the player would have to type it again.
            body.Append("<p>Check that this code is the one the game shows, then sign in or create an account.</p>")
                .Append("<div class=\"forms\"><form method=\"post\" action=\"/account/signin\" id=\"signin\"><h2>Sign in</h2>")
                .Append(Token(anti, c)).Append(Hidden("user_code", typed))
                .Append(Field("Email", "email", "email", "username"))
                .Append(Field("Password", "password", "password", "current-password"))
                .Append("<button type=\"submit\" name=\"submit\" value=\"signin\">Sign in</button></form>")
                .Append("<form method=\"post\" action=\"/account/register\" id=\"register\"><h2>New player</h2>")
                .Append(Token(anti, c)).Append(Hidden("user_code", typed))
                .Append(Field("Player name", "name", "text", "nickname"))
                .Append(Field("Email", "email", "email", "username"))
                .Append(Field("Password (8 characters or more)", "password", "password", "new-password"))
                .Append("<button type=\"submit\" name=\"submit\" value=\"register\">Create account</button></form></div>");
        }
        else
        {
            // The button pressed supplies the decision value. The code is posted along because
            // VerifyPostAsync has OpenIddict check it again. Sign-out is a separate form since
            // HTML forms cannot be nested.
            body.Append("<p>Connect the game to <b>").Append(Html(account.DisplayName)).Append("</b> (")
                .Append(Html(account.Email ?? "")).Append(")?</p>")
                .Append("<form method=\"post\" action=\"").Append(VerifyPath).Append("\" id=\"consent\">")
                .Append(Token(anti, c)).Append(Hidden("user_code", typed))
                .Append("<button type=\"submit\" name=\"decision\" value=\"accept\" id=\"accept\">Connect</button> ")
                .Append("<button type=\"submit\" name=\"decision\" value=\"deny\" id=\"deny\" class=\"secondary\">Refuse</button></form>")
                .Append("<form method=\"post\" action=\"/account/signout\" class=\"small\">").Append(Token(anti, c)).Append(Hidden("user_code", typed))
                .Append("<button type=\"submit\" class=\"link\">Not you? Sign out</button></form>");
        }
        return Page("Connect Ballad", body.ToString(), error is null ? 200 : StatusCodes.Status400BadRequest);
    }

    /// <summary>
    /// Checks the antiforgery token, the player and the code anew, because each may have lapsed
    /// since the page was shown; only then does the decision count.
    /// </summary>
    static async Task<IResult> VerifyPostAsync(HttpContext c, IAntiforgery anti, UserManager<PlayerAccount> users)
    {
        if (!await anti.IsRequestValidAsync(c))
        {
            // Draws the page in this same request instead of redirecting; VerifyPageAsync can then
            // take the code from the posted form.
            return await VerifyPageAsync(c, Problems["expired"]);
        }
        var account = await SignedInAsync(c);
        if (account is null)
        {
            return await VerifyPageAsync(c, Problems["signin"]);
        }
        var code = await c.AuthenticateAsync(OpenIddictServerAspNetCoreDefaults.AuthenticationScheme);
        if (!code.Succeeded || string.IsNullOrEmpty(code.Principal?.GetClaim(Claims.ClientId)))
        {
            // No error is passed, so that VerifyPageAsync picks its own message about the code.
            return await VerifyPageAsync(c, null);
        }
        var form = await c.Request.ReadFormAsync();
        // Only the exact value "accept" connects the game; a missing or different decision counts
        // as a refusal.
        if (form["decision"] != "accept")
        {
            // Forbidding through the OpenIddict scheme rejects the device request itself, then
            // sends the browser to the denied page.
            return Results.Forbid(new AuthenticationProperties { RedirectUri = DeniedPath }, [OpenIddictServerAspNetCoreDefaults.AuthenticationScheme]);
        }
        var identity = new ClaimsIdentity(TokenValidationParameters.DefaultAuthenticationType, Claims.Name, Claims.Role);
        // The scopes are those the game asked for, taken from the device request and not from the
        // form. The check above has ruled out a null principal.
        identity.SetScopes(code.Principal!.GetScopes());
        // Fill comes last because it sets the destinations of the claims present at that moment; a
        // claim added later would have none and would stay out of the access token.
        PlayerClaims.Fill(identity, account);
        // Signing in through the OpenIddict scheme approves the device request, so the game can
        // fetch its tokens; the browser's own session stays with the Identity cookie.
        return Results.SignIn(new ClaimsPrincipal(identity), new AuthenticationProperties { RedirectUri = DonePath },
            OpenIddictServerAspNetCoreDefaults.AuthenticationScheme);
    }

    static async Task<IResult> SignInPostAsync(HttpContext c, IAntiforgery anti, SignInManager<PlayerAccount> signIns, UserManager<PlayerAccount> users)
    {
        var form = await c.Request.ReadFormAsync();
        // Every way out returns to the verify page with the same code; null as the problem means
        // success.
        string Back(string? problem) => VerifyUrl(form["user_code"], problem);
        if (!await anti.IsRequestValidAsync(c))
        {
            return Results.Redirect(Back("expired"));
        }
        // Trimmed as in RegisterPostAsync, so stray spaces around the address do not matter. The
        // password is used exactly as typed.
        var account = await users.FindByEmailAsync(form["email"].ToString().Trim());
        if (account is not null)
        {
            // Each wrong password counts towards the lockout. The cookie is not persistent, so it
            // lasts for the browser session.
            var result = await signIns.PasswordSignInAsync(account, form["password"].ToString(), isPersistent: false, lockoutOnFailure: true);
            if (result.Succeeded)
            {
                return Results.Redirect(Back(null));
            }
            if (result.IsLockedOut)
            {
                return Results.Redirect(Back("locked"));
            }
        }
        // An unknown e-mail and a wrong password end in the same answer, as does any other failure
        // that is not a lockout.
        return Results.Redirect(Back("wrong"));
    }

    static async Task<IResult> RegisterPostAsync(HttpContext c, IAntiforgery anti, SignInManager<PlayerAccount> signIns, UserManager<PlayerAccount> users)
    {
        var form = await c.Request.ReadFormAsync();
        string Back(string? problem) => VerifyUrl(form["user_code"], problem);
        if (!await anti.IsRequestValidAsync(c))
        {
            return Results.Redirect(Back("expired"));
        }
        // Clean gives null for a name it does not accept; otherwise its result, not the typed
        // text, becomes the display name.
        if (PlayerNames.Clean(form["name"]) is not { } name)
        {
            return Results.Redirect(Back("name"));
        }
        var email = form["email"].ToString().Trim();
        // The loop has no end condition because each pass returns, retries or throws. Attempts 0,
        // 1 and 2 may retry after a DbUpdateException; on attempt 3 the filter no longer matches
        // and the exception leaves the method.
        for (var attempt = 0; ; attempt++)
        {
            // The e-mail doubles as the user name, so a taken address can show up as
            // DuplicateUserName as well as DuplicateEmail.
            var account = new PlayerAccount { UserName = email, Email = email, DisplayName = name, FriendCode = PlayerNames.NewFriendCode() };
            IdentityResult created;
            try
            {
                created = await users.CreateAsync(account, form["password"].ToString());
            }
            catch (DbUpdateException) when (attempt < 3)
            {
                // The friend code was taken at the same moment: draw another.
                continue;
            }
            if (!created.Succeeded)
            {
                var codes = created.Errors.Select(e => e.Code).ToList();
                // Turns Identity's error codes into one problem key: DuplicateUserName gives
                // "exists", PasswordTooShort gives "password", and whatever is left, such as
                // InvalidEmail, is put down to the address.
                return Results.Redirect(Back(
                    codes.Any(e => e is "DuplicateUserName" or "DuplicateEmail") ? "exists"
                    : codes.Any(e => e.StartsWith("Password", StringComparison.Ordinal)) ? "password"
                    : "email"));
            }
            // Signs the new player in at once, so the redirect shows the confirmation instead of
            // the sign-in forms.
            await signIns.SignInAsync(account, isPersistent: false);
            return Results.Redirect(Back(null));
        }
    }

    /// <summary>The page a refused (rate-limited) post gets.</summary>
    public static async ValueTask TooManyAsync(HttpContext c, CancellationToken cancel)
    {
        // Set before the write, since headers can't change once the body has started. The status
        // code is left as it stands.
        c.Response.ContentType = "text/html; charset=utf-8";
        await c.Response.WriteAsync(Layout("Too many tries",
            "<h1>Too many tries</h1><p class=\"error\">Too many codes or passwords from this address. Wait a minute, then try again.</p>"), cancel);
    }

    static async Task<PlayerAccount?> SignedInAsync(HttpContext c)
    {
        // Names the Identity cookie's scheme, so the result does not hang on the default scheme.
        var cookie = await c.AuthenticateAsync(IdentityConstants.ApplicationScheme);
        if (!cookie.Succeeded)
        {
            return null;
        }
        var users = c.RequestServices.GetRequiredService<UserManager<PlayerAccount>>();
        // Loads the account from the store, so a cookie whose account has been deleted gives null
        // and counts as signed out.
        return await users.GetUserAsync(cookie.Principal!);
    }

    /// <summary>
    /// Leaves out what is missing: code "AB CD" with problem "wrong" gives
    /// user_code=AB%20CD&amp;problem=wrong, and neither gives the bare path.
    /// </summary>
    static string VerifyUrl(string? code, string? problem = null)
    {
        var query = new List<string>();
        if (!string.IsNullOrEmpty(code))
        {
            query.Add("user_code=" + Uri.EscapeDataString(code));
        }
        if (problem is not null)
        {
            // Added unescaped, so a problem has to be a plain word like the keys of Problems.
            query.Add("problem=" + problem);
        }
        return query.Count == 0 ? VerifyPath : VerifyPath + "?" + string.Join('&', query);
    }

    /// <summary>
    /// A GET form: the code lands in the query, where VerifyPageAsync reads it, and no antiforgery
    /// token is included.
    /// </summary>
    static string CodeForm(string? error) =>
        "<h1>Connect Ballad</h1>" + (error is null ? "" : "<p class=\"error\">" + Html(error) + "</p>")
        + "<p>Type the code the game shows.</p><form method=\"get\" action=\"" + VerifyPath + "\" id=\"code\">"
        + Field("Code", "user_code", "text", "one-time-code") + "<button type=\"submit\">Next</button></form>";

    /// <summary>
    /// Only the label is encoded; the other arguments must be literals fit for an attribute. The
    /// required and maxlength limits bind just the browser, so handlers can still receive empty or
    /// longer values.
    /// </summary>
    static string Field(string label, string name, string type, string autocomplete) =>
        $"<label>{Html(label)}<input name=\"{name}\" type=\"{type}\" autocomplete=\"{autocomplete}\" required maxlength=\"200\"></label>";

    static string Hidden(string name, string value) => $"<input type=\"hidden\" name=\"{name}\" value=\"{Html(value)}\">";

    static string Token(IAntiforgery anti, HttpContext c)
    {
        // Also sets the antiforgery cookie that the field is checked against, so it must run
        // before the response starts. Building the whole page as a string first keeps that order.
        var tokens = anti.GetAndStoreTokens(c);
        return Hidden(tokens.FormFieldName, tokens.RequestToken ?? "");
    }

    /// <summary>
    /// Encodes quotes too, so the result fits inside a double-quoted attribute as well as in text.
    /// </summary>
    static string Html(string text) => HtmlEncoder.Default.Encode(text);

    static IResult Page(string title, string body, int status = 200) =>
        Results.Content(Layout(title, body), "text/html; charset=utf-8", Encoding.UTF8, status);

    /// <summary>
    /// With the $$ prefix, single braces are plain CSS and double braces insert a value. The title
    /// is encoded here, but the body goes in as it is, so callers must encode what they put in it.
    /// </summary>
    static string Layout(string title, string body) => $$"""
        <!DOCTYPE html>
        <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{{Html(title)}}</title>
        <style>
        body{margin:0;min-height:100vh;font-family:"DejaVu Sans",sans-serif;background:linear-gradient(#2a1e5c,#120c2e);color:#f4f0ff;display:flex;justify-content:center}
        main{width:min(760px,92vw);padding:40px 0}
        h1{font-size:30px;margin:0 0 16px}h2{font-size:20px;margin:0 0 12px}
        .code{font-size:34px;letter-spacing:6px;font-weight:bold;color:#00f8fe;margin:8px 0 16px}
        .forms{display:flex;gap:24px;flex-wrap:wrap}
        form{background:#3b2b7a;border-radius:14px;padding:20px;flex:1;min-width:260px}
        form.small{background:none;padding:8px 0}
        label{display:block;margin:0 0 12px;font-size:14px}
        input{display:block;width:100%;box-sizing:border-box;margin-top:4px;padding:10px;border-radius:8px;border:1px solid #6a5acd;background:#1d1545;color:#fff;font-size:16px}
        button{padding:12px 22px;border:0;border-radius:10px;background:#00c8d0;color:#10082a;font-size:16px;font-weight:bold;cursor:pointer}
        button.secondary{background:#6a5acd;color:#fff}button.link{background:none;color:#c8c0ff;text-decoration:underline;padding:0;font-weight:normal}
        .error{background:#7a1f3d;border-radius:8px;padding:10px 14px}
        </style></head>
        <body><main>{{body}}</main></body></html>
        """;
}
