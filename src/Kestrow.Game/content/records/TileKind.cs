/*
 * Lists tile kinds; Air is zero, so new arrays hold Air.
 */
namespace Kestrow.Content;

public enum TileKind { Air, Ground, Platform, Backdrop }
