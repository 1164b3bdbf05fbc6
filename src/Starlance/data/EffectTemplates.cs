using Starlance.Vocabulary;

namespace Starlance.Data;

/// <summary>Short particle effects shared by every side: flashes, sparks, explosions, thrust.</summary>
public static class EffectTemplates
{
    public const string Muzzle = "Fx-Muzzle";
    public const string Impact = "Fx-Impact";
    public const string Explosion = "Fx-Explosion";
    public const string ExplosionBig = "Fx-ExplosionBig";
    public const string ShipExplosion = "Fx-ShipExplosion";
    public const string Pickup = "Fx-Pickup";
    public const string Thrust = "Fx-Thrust";
    public const string PlayerThrust = "Fx-PlayerThrust";

    /// <summary>Registers this group's templates in the content's library.</summary>
    public static void Build(Content content)
    {
        var t = content.Templates;
        // Small and quick: a player bullet leaves one at the muzzle and one where it ends.
        t.Add(Make.Effect(Muzzle, ArtNames.FxMuzzle, 0.4f, 0.12f, Make.Rgb(1f, 0.95f, 0.7f)));
        t.Add(Make.Effect(Impact, ArtNames.FxSpark, 0.7f, 0.25f, Make.Rgb(1f, 0.8f, 0.4f)));
        t.Add(Make.Effect(Explosion, ArtNames.FxExplosion, 1.6f, 0.6f, Make.Rgb(1f, 0.6f, 0.2f), ArtNames.SndExplosion));
        t.Add(Make.Effect(ExplosionBig, ArtNames.FxExplosionBig, 3.2f, 1.1f, Make.Rgb(1f, 0.55f, 0.15f), ArtNames.SndExplosionBig));
        // The ship's own end: the biggest blast of the game, hot white at its heart, with the wreck flying apart.
        t.Add(Make.Effect(ShipExplosion, ArtNames.FxShipDeath, 6f, 2.2f, Make.Rgb(1f, 0.75f, 0.45f), ArtNames.SndExplosionBig));
        t.Add(Make.Effect(Pickup, ArtNames.FxPickup, 1.4f, 0.5f, Make.Rgb(0.6f, 1f, 0.8f), ArtNames.SndPickup));
        t.Add(Make.Effect(Thrust, ArtNames.FxThrust, 0.7f, 0.3f, Make.Rgb(1f, 0.75f, 0.35f)));
        // The player's rockets burn cool, in the colours of the player's shots: a streak, not an orb.
        t.Add(Make.Effect(PlayerThrust, ArtNames.FxPlayerThrust, 0.6f, 0.3f, Make.Rgb(0.55f, 0.9f, 1f)));
    }
}
