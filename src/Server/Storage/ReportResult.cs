using Windstack.Protocol;

namespace Windstack.Server.Storage;

/// <summary>A report taken (or recognised as a repeat), or refused because its key was already used for a different report.</summary>
public sealed record ReportResult(ScoreReportResponse? Response, bool KeyReused);
