/*
 * Serves one self-contained HTML page whose script finishes a password reset in the browser.
 * RecoveryOperations builds the mailed link from Path, a # and the token, and WriteAsync answers
 * with the constant Html after filling in its two markers. The script then posts Token and
 * Password as JSON to RecoveryOperations.ResetRoute, where the token is checked and used up.
 * Nothing is kept between requests, and only the nonce differs from one response to the next.
 */
using System.Security.Cryptography;
using Microsoft.AspNetCore.Http;

namespace Moravel.Server.Operations;

/// <summary>
/// The small web page a recovery mail links to: it takes the token from the link's fragment (which browsers never send
/// to a server, so it stays out of every access log), asks for the new password twice and sends both to the reset operation.
/// </summary>
public static class PasswordResetPage
{
    /// <summary>Where the page is served.</summary>
    public const string Path = "/account/reset";

    /// <summary>Writes the page.</summary>
    public static Task WriteAsync(HttpContext context)
    {
        // 16 random bytes become 24 Base64 characters, drawn anew for each response; the header
        // and both inline blocks must carry the same value, or the browser drops the styles and
        // the script.
        var nonce = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
        var headers = context.Response.Headers;
        // Everything not listed is blocked, so an added image, font or external script needs its
        // own directive. connect-src 'self' is what lets the fetch to the reset route through;
        // form-action 'none' does not hinder it, because the script cancels the normal submit.
        headers.ContentSecurityPolicy = $"default-src 'none'; style-src 'nonce-{nonce}'; script-src 'nonce-{nonce}'; connect-src 'self'; form-action 'none'; frame-ancestors 'none'";
        headers["Referrer-Policy"] = "no-referrer";
        headers.CacheControl = "no-store";
        context.Response.ContentType = "text/html; charset=utf-8";
        // Html is not an interpolated string, so {nonce} and {route} are plain text replaced here,
        // and the braces of the CSS and JavaScript need no escaping. The route lands unescaped
        // inside a single-quoted script string, so it must not contain a quote.
        return context.Response.WriteAsync(Html.Replace("{nonce}", nonce, StringComparison.Ordinal).Replace("{route}", RecoveryOperations.ResetRoute, StringComparison.Ordinal));
    }

    /// <summary>
    /// The script must read location.hash before replaceState, which strips the token from the
    /// address bar; a reload afterwards finds no token and shows the recovery mail note. The limits
    /// 6 and 100 are written out here, while ResetPasswordWithToken checks against AccountRules, so
    /// change them together.
    /// </summary>
    private const string Html = """
        <!DOCTYPE html>
        <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
        <title>Moravel: new password</title>
        <style nonce="{nonce}">
        body{font-family:sans-serif;background:#1d2321;color:#e8ece4;display:flex;justify-content:center;padding:3em 1em}
        main{max-width:22em;width:100%}h1{font-size:1.4em}label{display:block;margin:1em 0 .3em}
        input{width:100%;padding:.6em;box-sizing:border-box;border-radius:4px;border:1px solid #58635c;background:#2a322f;color:inherit}
        button{margin-top:1.4em;width:100%;padding:.7em;border:0;border-radius:4px;background:#c9893a;color:#1d2321;font-weight:bold}
        #note{margin-top:1em;min-height:1.5em}
        </style></head><body><main>
        <h1>Choose a new password</h1>
        <form id="f"><label for="p1">New password (6 to 100 characters)</label><input id="p1" type="password" minlength="6" maxlength="100" required autocomplete="new-password">
        <label for="p2">The same password again</label><input id="p2" type="password" minlength="6" maxlength="100" required autocomplete="new-password">
        <button type="submit">Set password</button></form><p id="note"></p>
        </main><script nonce="{nonce}">
        const note=document.getElementById('note');
        const token=decodeURIComponent(location.hash.slice(1));
        history.replaceState(null,'',location.pathname);
        if(!token){note.textContent='This page needs the link from your recovery mail.';}
        document.getElementById('f').addEventListener('submit',async e=>{
          e.preventDefault();
          const p1=document.getElementById('p1').value,p2=document.getElementById('p2').value;
          if(p1!==p2){note.textContent='The two passwords differ.';return;}
          try{
            const r=await fetch('{route}',{method:'POST',headers:{'Content-Type':'application/json'},body:JSON.stringify({Token:token,Password:p1})});
            const j=await r.json();
            note.textContent=r.ok?'Your password is set. Log in with it in the game.':(j.errorMessage||'That did not work; ask for a new recovery mail.');
          }catch(_){note.textContent='The service cannot be reached; try again in a moment.';}
        });
        </script></body></html>
        """;
}
