/*
 * Holds the look of the portal's pages as one constant string, which PortalSetup serves as a style
 * sheet of its own. The content security policy set there allows styles only from the portal's own
 * origin, so a style attribute or style element in a page would be ignored and new rules belong
 * here. The rules build on the colour variables at the top, then go from bare elements to page
 * parts such as the header bar, messages, tables, charts and the calendar.
 */
namespace Regrip.Server.Portal;

/// <summary>The portal's one style sheet (served at /portal/portal.css; the pages carry no inline styles).</summary>
public static class PortalStyle
{
    /// <summary>
    /// A raw string without interpolation, so CSS braces stand as they are, and the indentation of
    /// the closing quotes is stripped from each line. Some colours are written out instead of being
    /// variables: #e7c08a borders both .flag and .calendar .part, and #9bd0a6 both .message.ok and
    /// .calendar .full, so a change of palette has to touch each place. Variants such as .flag.bad
    /// win by their extra class, not by their position. Grid columns use minmax(0, 1fr) so that
    /// wide content cannot stretch them; their counts are fixed, with ten to a calendar row.
    /// </summary>
    public const string Css = """
        :root { --ink: #1b2430; --muted: #4f5b6b; --line: #d5dbe3; --page: #f4f6f9; --card: #ffffff;
                --brand: #0b6e69; --brand-dark: #084f4b; --warn: #8a4b00; --warn-bg: #fff1dc; --bad: #a4161a; --bad-bg: #fde7e7;
                --ok: #1d6b2f; --ok-bg: #e3f4e6; --focus: #1f5fd6; }
        * { box-sizing: border-box; }
        html { font-family: "DejaVu Sans", "Segoe UI", system-ui, sans-serif; font-size: 16px; color: var(--ink); background: var(--page); }
        body { margin: 0; line-height: 1.45; }
        a { color: var(--brand-dark); }
        a:focus-visible, button:focus-visible, input:focus-visible, textarea:focus-visible, summary:focus-visible { outline: 3px solid var(--focus); outline-offset: 2px; }
        .skip { position: absolute; left: -999px; top: 0; background: var(--card); padding: .5rem 1rem; }
        .skip:focus { left: 1rem; top: .5rem; z-index: 10; }
        header.bar { background: var(--brand-dark); color: #fff; display: flex; align-items: center; gap: 1.5rem; padding: .75rem 2rem; }
        header.bar .brand { font-weight: 700; font-size: 1.15rem; color: #fff; text-decoration: none; }
        header.bar nav { flex: 1; }
        header.bar nav a { color: #fff; margin-right: 1rem; }
        header.bar .who { font-size: .9rem; }
        header.bar form { margin: 0; }
        main { max-width: 1200px; margin: 0 auto; padding: 1.5rem 2rem 3rem; }
        main.narrow { max-width: 460px; padding-top: 4rem; }
        h1 { font-size: 1.6rem; margin: 0 0 .25rem; }
        h2 { font-size: 1.2rem; margin: 2rem 0 .5rem; }
        p.lead { color: var(--muted); margin-top: 0; }
        .card { background: var(--card); border: 1px solid var(--line); border-radius: 10px; padding: 1.25rem 1.5rem; }
        label { display: block; font-weight: 600; margin: .9rem 0 .3rem; }
        input[type=email], input[type=password], input[type=search], input[type=text], textarea {
            width: 100%; font: inherit; padding: .55rem .7rem; border: 1px solid #8a96a6; border-radius: 6px; background: #fff; color: var(--ink); }
        textarea { min-height: 5rem; }
        button, .button { font: inherit; font-weight: 600; border-radius: 6px; padding: .55rem 1.1rem; border: 1px solid var(--brand);
            background: var(--brand); color: #fff; cursor: pointer; text-decoration: none; display: inline-block; }
        button.secondary, .button.secondary { background: #fff; color: var(--brand-dark); }
        header.bar button { background: transparent; border-color: #fff; color: #fff; padding: .3rem .8rem; }
        .actions { display: flex; gap: .75rem; align-items: center; margin-top: 1.2rem; flex-wrap: wrap; }
        .message { border-radius: 6px; padding: .6rem .9rem; margin: 1rem 0; }
        .message.error { background: var(--bad-bg); color: var(--bad); border: 1px solid #e9a5a7; }
        .message.ok { background: var(--ok-bg); color: var(--ok); border: 1px solid #9bd0a6; }
        .toolbar { display: flex; justify-content: space-between; align-items: flex-end; gap: 1rem; flex-wrap: wrap; margin: 1rem 0; }
        .toolbar form.search { display: flex; gap: .5rem; align-items: flex-end; }
        .toolbar form.search label { margin: 0 0 .3rem; }
        .toolbar form.search input { width: 18rem; }
        table { width: 100%; border-collapse: collapse; background: var(--card); border: 1px solid var(--line); border-radius: 10px; overflow: hidden; }
        th, td { text-align: left; padding: .55rem .7rem; border-bottom: 1px solid var(--line); vertical-align: top; }
        th { background: #e9edf2; font-size: .9rem; }
        th a { color: var(--ink); text-decoration: none; }
        th a:hover, th a:focus-visible { text-decoration: underline; }
        td.num, th.num { text-align: right; font-variant-numeric: tabular-nums; }
        td.num, td.name { white-space: nowrap; }
        .sub { color: var(--muted); font-size: .85rem; }
        .flag { display: inline-block; border-radius: 999px; padding: .05rem .55rem; font-size: .8rem; font-weight: 600; margin: 0 .25rem .25rem 0;
            background: var(--warn-bg); color: var(--warn); border: 1px solid #e7c08a; }
        .flag.bad { background: var(--bad-bg); color: var(--bad); border-color: #e9a5a7; }
        .pill-ok { color: var(--ok); font-weight: 600; }
        .code { font-family: "DejaVu Sans Mono", monospace; font-size: 2.2rem; letter-spacing: .2rem; background: var(--page);
            border: 2px dashed var(--brand); border-radius: 10px; padding: .8rem 1.5rem; display: inline-block; margin: .5rem 0 1rem; }
        .facts { display: grid; grid-template-columns: repeat(4, minmax(0, 1fr)); gap: 1rem; margin-top: 1rem; }
        .facts div { background: var(--card); border: 1px solid var(--line); border-radius: 10px; padding: .7rem 1rem; }
        .facts dt { color: var(--muted); font-size: .85rem; }
        .facts dd { margin: 0; font-weight: 600; }
        .charts { display: grid; grid-template-columns: repeat(3, minmax(0, 1fr)); gap: 1rem; }
        figure { margin: 0; background: var(--card); border: 1px solid var(--line); border-radius: 10px; padding: .6rem .8rem; }
        figcaption { font-weight: 600; font-size: .9rem; }
        figure svg { width: 100%; height: auto; display: block; }
        .calendar { display: grid; grid-template-columns: repeat(10, minmax(0, 1fr)); gap: .35rem; }
        .calendar div { border-radius: 6px; padding: .3rem .4rem; font-size: .78rem; border: 1px solid var(--line); background: #fff; }
        .calendar .full { background: var(--ok-bg); border-color: #9bd0a6; }
        .calendar .part { background: var(--warn-bg); border-color: #e7c08a; }
        .calendar .none { background: var(--bad-bg); border-color: #e9a5a7; }
        .calendar .future { color: var(--muted); }
        .calendar b { display: block; }
        fieldset { border: 1px solid var(--line); border-radius: 8px; padding: .6rem 1rem 1rem; }
        legend { font-weight: 600; padding: 0 .3rem; }
        .checks { display: grid; grid-template-columns: repeat(2, minmax(0, 1fr)); gap: .2rem 1.5rem; }
        .checks label { font-weight: 400; margin: .3rem 0; display: flex; gap: .5rem; align-items: center; }
        .checks input { width: 1.15rem; height: 1.15rem; }
        .two { display: grid; grid-template-columns: minmax(0, 3fr) minmax(0, 2fr); gap: 1.5rem; }
        .legend-line { color: var(--muted); font-size: .85rem; }
        nav.pages { display: flex; gap: 1.5rem; align-items: center; margin-top: 1rem; }
        """;
}
