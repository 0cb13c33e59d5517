using Quorvel.Engine.Core;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Platform;

namespace Quorvel.Client.Game;

/// <summary>The balloon of the first run: an obstacle that reaches it ends the run.</summary>
public sealed class ballonFizzle : Component
{
    private BumblyController _bumbly = null!;

    public override void OnOpen() => _bumbly = GameObjects.Player(Runtime).Require<BumblyController>();

    public override void OnTriggerEnter(SceneObject other) => Hit(other);

    public override void OnCollisionEnter(SceneObject other) => Hit(other);

    private void Hit(SceneObject other)
    {
        if (other.Tag == GameTags.Enemie)
        {
            _bumbly.isAlive = true;
        }
    }
}

/// <summary>
/// The balloon of the further runs: it wears the chosen skin, and an obstacle that hits it bursts it
/// for 0.7 s, ends the run and stops the music.
/// </summary>
public sealed class BallonFizzleOver : Component
{
    public const double BurstSeconds = 0.7;

    /// <summary>The burst state: true for a moment after a hit.</summary>
    public bool isBurst;

    /// <summary>The skin shown, 1 to 10.</summary>
    public int skin = 1;

    private Fizzle _fizzle = null!;
    private Sprite _sprite = null!;

    public override void OnCreate() => _sprite = Object.Require<Sprite>();

    public override void OnOpen()
    {
        _fizzle = GameObjects.Fizzle(Runtime);
        var select = Runtime.Services.Get<ISettingsStore>().GetInt(StoreKeys.Select);
        skin = select == 0 ? 1 : select;
        Show(GameArt.SkinSprite(skin));
    }

    public override void OnCollisionEnter(SceneObject other)
    {
        // One hit ends one run: a second obstacle in the same moment changes nothing.
        if (other.Tag != GameTags.Enemie || _fizzle.isAlive)
        {
            return;
        }

        isBurst = true;
        _fizzle.isAlive = true;
        Runtime.Destroy(other);
        Runtime.Services.Get<IAudio>().Play(_fizzle.die);
        Show(GameArt.Burst);
        StartRoutine(Mend());
        _fizzle.EndOfRun();
        _fizzle.PauseMusic();
    }

    private IEnumerable<Wait> Mend()
    {
        yield return Wait.Seconds(BurstSeconds);
        isBurst = false;
        Show(GameArt.SkinSprite(skin));
    }

    private void Show(string sprite)
    {
        _sprite.Name = sprite;
        _sprite.Art = GameArt.Balloon(sprite);
    }
}
