using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Game.Ui;

/// <summary>The widgets of one row of the end-of-game popup.</summary>
public sealed record WonPlayerRowView(Panel Row, Picture PhotoFrame, Picture Photo, Label Position, Label Name, Label ZelmoBront);
