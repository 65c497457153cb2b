using Bolvane.Engine.Animation;
using Bolvane.Engine.Audio;
using Bolvane.Engine.Core;
using Bolvane.Engine.Ui;

namespace Bolvane.Game.Ui;

public sealed partial class UITitle
{
    /// <summary>One figure of the title screen: it turns and fires short bursts.</summary>
    public sealed class TitleModel
    {
        /// <summary>Plays the figure's "Shoot" state.</summary>
        public Animator? animator;

        /// <summary>The sound of one shot.</summary>
        public AudioSource? weaponAudio;

        /// <summary>Shown while a shot flashes.</summary>
        public GameObject? muzzleFlash;

        /// <summary>Turns the figure.</summary>
        public Tween? tweener;

        public void Fire()
        {
            animator?.Play(ShootState);
            weaponAudio?.Play();
            muzzleFlash?.SetActive(true);
        }

        public void FireEnd() => muzzleFlash?.SetActive(false);
    }
}
