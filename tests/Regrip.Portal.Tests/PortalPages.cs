using System.Text.Json;
using Microsoft.Playwright;

namespace Regrip.Portal.Tests;

/// <summary>What the tests do in the portal's pages, as a therapist does it.</summary>
public static class PortalPages
{
    public static async Task SignInAsync(this IPage page, PortalServer server, string email, string password = PortalServer.Password)
    {
        await page.GotoAsync(server.Url("/portal/login").ToString());
        await page.FillAsync("#email", email);
        await page.FillAsync("#password", password);
        await page.ClickAsync("button[type=submit]");
    }

    /// <summary>Makes an invite code on the invite page and reads it off the page.</summary>
    public static async Task<string> MakeInviteAsync(this IPage page, PortalServer server)
    {
        await page.GotoAsync(server.Url("/portal/invite").ToString());
        await page.ClickAsync("main button[type=submit]");
        return (await page.TextContentAsync(".code"))!.Trim();
    }

    /// <summary>axe-core's serious and critical findings on the page, one line each.</summary>
    public static async Task<IReadOnlyList<string>> AxeFindingsAsync(this IPage page)
    {
        await page.AddScriptTagAsync(new PageAddScriptTagOptions { Path = Browser.AxeScript });
        var json = await page.EvaluateAsync<JsonElement>("""
            async () => {
              const r = await axe.run(document, { resultTypes: ['violations'] });
              return r.violations.filter(v => v.impact === 'serious' || v.impact === 'critical')
                .map(v => v.id + ' (' + v.impact + '): ' + v.nodes.map(n => n.target.join(' ')).slice(0, 3).join(', '));
            }
            """);
        return json.EnumerateArray().Select(e => e.GetString()!).ToList();
    }

    /// <summary>
    /// Every control the page offers (links, buttons, fields) that Tab does not reach, walking the tab
    /// order from the top once round; and whether each reached one showed a focus outline.
    /// </summary>
    public static async Task<(IReadOnlyList<string> Unreached, IReadOnlyList<string> WithoutOutline)> KeyboardGapsAsync(this IPage page)
    {
        var controls = await page.EvaluateAsync<string[]>("""
            () => [...document.querySelectorAll('a[href], button, input:not([type=hidden]), textarea, select')]
              .filter(e => e.offsetParent !== null || e.classList.contains('skip'))
              .map((e, i) => { e.dataset.kb = 'k' + i; return 'k' + i; })
            """);
        await page.EvaluateAsync("() => document.activeElement && document.activeElement.blur()");
        var reached = new List<string>();
        var noOutline = new List<string>();
        for (int i = 0; i < controls.Length + 3; i++)
        {
            await page.Keyboard.PressAsync("Tab");
            var focus = await page.EvaluateAsync<JsonElement>("""
                () => { const e = document.activeElement; if (!e || !e.dataset.kb) return ['', true];
                        const s = getComputedStyle(e); return [e.dataset.kb, s.outlineStyle !== 'none' && parseFloat(s.outlineWidth) > 0]; }
                """);
            var id = focus[0].GetString()!;
            var outlined = focus[1].GetBoolean();
            if (id.Length == 0 || reached.Contains(id)) continue;
            reached.Add(id);
            if (!outlined) noOutline.Add(await Describe(page, id));
        }
        var unreached = new List<string>();
        foreach (var c in controls.Except(reached)) unreached.Add(await Describe(page, c));
        return (unreached, noOutline);
    }

    private static Task<string> Describe(IPage page, string id) =>
        page.EvaluateAsync<string>("id => { const e = document.querySelector(`[data-kb=${id}]`); return e.tagName + ' ' + (e.id || e.name || e.textContent.trim().slice(0, 40)); }", id);
}
