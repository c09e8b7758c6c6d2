/*
 * Holds the look of the console as one constant string of CSS. The link to the markup is by class
 * name only: ConsoleSections writes names such as cards, games, game, pill, subtitle, settings and
 * note, and the rules here select them. Nothing checks that the two sides agree, so renaming a
 * class on one side drops its styling without an error. Shared colours are custom properties on
 * :root, so changing --accent there recolours links, the active menu entry and primary buttons
 * together, while colours written as literals must be changed one by one.
 */
namespace Tossfield.Tracker.AdminConsole;

/// <summary>The console's stylesheet, sent inline with every page (the pages need no other file).</summary>
internal static class ConsoleStyle
{
    /// <summary>
    /// A raw string without interpolation, so CSS braces and quotes need no escaping. The closing
    /// quotes set the indentation removed from each line; a line indented less does not compile.
    /// Some numbers belong together: the 56px header height is subtracted again in .shell. Padding
    /// counts within widths because of border-box, so main has at most 1180 - 64 = 1116px for
    /// content, which fits five 180px cards with 14px gaps; a sixth wraps. Table cells do not wrap,
    /// so .table-wrap scrolls sideways when A/B tables grow wide.
    /// </summary>
    public const string Css = """
        :root { --ink:#111827; --muted:#6b7280; --line:#e5e7eb; --bg:#f3f4f6; --brand:#1e3a8a; --accent:#2563eb; --bad:#b91c1c; }
        * { box-sizing: border-box; }
        body { margin:0; font: 14px/1.45 "DejaVu Sans", "Segoe UI", Helvetica, Arial, sans-serif; color:var(--ink); background:var(--bg); }
        a { color: var(--accent); text-decoration: none; }
        header.top { display:flex; align-items:center; gap:16px; height:56px; padding:0 24px; background:var(--brand); color:#fff; }
        header.top .brand { font-weight:700; font-size:17px; letter-spacing:.2px; }
        header.top .brand span { font-weight:400; opacity:.75; margin-left:6px; }
        header.top .spacer { flex:1; }
        header.top .who { opacity:.85; }
        header.top button { background:transparent; color:#fff; border:1px solid rgba(255,255,255,.5); border-radius:6px; padding:5px 12px; cursor:pointer; font:inherit; }
        .shell { display:flex; min-height:calc(100vh - 56px); }
        nav.side { width:210px; flex:none; background:#fff; border-right:1px solid var(--line); padding:18px 0; }
        nav.side a { display:block; padding:9px 24px; color:var(--ink); border-left:3px solid transparent; }
        nav.side a.active { background:#eff6ff; border-left-color:var(--accent); color:var(--accent); font-weight:600; }
        nav.side .section { padding:14px 24px 6px; color:var(--muted); font-size:12px; text-transform:uppercase; letter-spacing:.6px; }
        main { flex:1; padding:24px 32px 48px; max-width:1180px; }
        h1 { font-size:22px; margin:4px 0 4px; }
        .subtitle { color:var(--muted); margin:0 0 18px; }
        form.filters { display:flex; flex-wrap:wrap; align-items:end; gap:12px; background:#fff; border:1px solid var(--line); border-radius:10px; padding:12px 16px; margin-bottom:20px; }
        form.filters label { display:flex; flex-direction:column; font-size:12px; color:var(--muted); gap:4px; }
        input, select { font:inherit; padding:6px 8px; border:1px solid #d1d5db; border-radius:6px; background:#fff; color:var(--ink); }
        button.primary { font:inherit; background:var(--accent); color:#fff; border:0; border-radius:6px; padding:7px 16px; cursor:pointer; }
        .cards { display:grid; grid-template-columns:repeat(auto-fit, minmax(180px, 1fr)); gap:14px; margin-bottom:20px; }
        .card { background:#fff; border:1px solid var(--line); border-radius:10px; padding:14px 16px; }
        .card-label { color:var(--muted); font-size:12px; text-transform:uppercase; letter-spacing:.5px; }
        .card-value { font-size:26px; font-weight:700; margin-top:2px; }
        .card-note { color:var(--muted); font-size:12px; }
        figure.chart { background:#fff; border:1px solid var(--line); border-radius:10px; margin:0 0 20px; padding:12px 16px; }
        figure.chart figcaption { font-weight:600; margin-bottom:6px; }
        figure.chart img { max-width:100%; height:auto; display:block; }
        .table-wrap { background:#fff; border:1px solid var(--line); border-radius:10px; margin-bottom:20px; overflow-x:auto; }
        table.data { border-collapse:collapse; width:100%; }
        table.data caption { text-align:left; font-weight:600; padding:12px 16px 8px; }
        table.data th, table.data td { padding:7px 16px; border-top:1px solid var(--line); text-align:left; white-space:nowrap; }
        table.data thead th { color:var(--muted); font-size:12px; text-transform:uppercase; letter-spacing:.4px; font-weight:600; background:#f9fafb; }
        table.data tbody th { font-weight:500; }
        table.data .num { text-align:right; font-variant-numeric: tabular-nums; }
        table.data tbody tr:hover { background:#f9fafb; }
        .empty { background:#fff; border:1px dashed #d1d5db; border-radius:10px; padding:28px; text-align:center; color:var(--muted); }
        .error { background:#fef2f2; border:1px solid #fecaca; color:var(--bad); border-radius:8px; padding:10px 12px; margin-bottom:14px; }
        .pill { display:inline-block; background:#eef2ff; color:#3730a3; border-radius:999px; padding:1px 9px; font-size:12px; }
        .games { display:grid; gap:16px; }
        .game { background:#fff; border:1px solid var(--line); border-radius:10px; padding:16px 20px; }
        .game h2 { margin:0 0 4px; font-size:17px; }
        .settings { display:grid; grid-template-columns:1fr 1fr; gap:16px; margin-top:10px; align-items:start; }
        .settings table { width:100%; border-collapse:collapse; }
        .settings caption { text-align:left; font-weight:600; padding:4px 8px 6px; color:var(--muted); font-size:12px; text-transform:uppercase; letter-spacing:.5px; }
        .settings th, .settings td { text-align:left; padding:5px 8px; border-top:1px solid var(--line); font-size:13px; }
        .settings th { font-weight:500; }
        .settings td { font-family: "DejaVu Sans Mono", monospace; }
        .signin { max-width:380px; margin:12vh auto; background:#fff; border:1px solid var(--line); border-radius:12px; padding:28px 30px; box-shadow:0 8px 30px rgba(0,0,0,.06); }
        .signin h1 { margin-bottom:2px; }
        .signin label { display:block; margin:14px 0 4px; font-size:13px; color:var(--muted); }
        .signin input { width:100%; padding:9px 10px; }
        .signin button { width:100%; margin-top:20px; padding:10px; }
        .note { color:var(--muted); font-size:12px; margin-top:16px; }
        """;
}
