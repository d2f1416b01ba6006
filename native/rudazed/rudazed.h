/*
 * rudazed: voice sessions for the game client, call interface version 1.
 *
 * A session captures the local voice, cuts it into 10 ms frames, encodes each frame as one
 * outgoing packet, and decodes the packets it is handed per speaker into a mix with per-speaker
 * gain and mute. Moving packets between players is the caller's business: the library never
 * touches the network.
 *
 * Capture source: frames come from a built-in generated voice (a harmonic tone at 140 Hz,
 * spoken for 700 ms and paused for 300 ms in every second), so a session behaves the same on a
 * machine with no audio device. Capture is paced by the monotonic clock: one frame becomes due
 * every 10 ms while sending is on.
 *
 * Playback: the mix is pulled at the session's sample rate by the monotonic clock into a silent
 * sink; its peak level shows in the counter report.
 *
 * Threads: every function may be called from any thread at any time, including with a handle
 * that is being stopped or was stopped: such a call does nothing and returns the neutral value.
 * Handles are never reused while the library is loaded (until 2^26 sessions per slot).
 */
#ifndef RUDAZED_H
#define RUDAZED_H

#include <stdint.h>

#ifdef __cplusplus
extern "C" {
#endif

#define RUDAZED_API __attribute__((visibility("default")))

/* Call-interface version; zavo_ses_surum answers it. */
#define RUDAZED_CAGRI_SURUMU 1

/* Codec numbers (zavo_ses_baslat `codec`, zavo_ses_gelen `codec`). */
#define RUDAZED_KODEK_PCM16 0 /* 16-bit signed little-endian PCM, mono */
#define RUDAZED_KODEK_MULAW 1 /* G.711 mu-law, one byte per sample */
#define RUDAZED_KODEK_OPUS  2 /* Opus, voice mode */

/* Sample rates zavo_ses_baslat accepts: a 10 ms PCM16 frame must fit one packet. */
#define RUDAZED_HZ_LISTESI {8000, 12000, 16000, 24000}

/* Limits. */
#define RUDAZED_AZAMI_PAKET   640 /* bytes in one packet, both ways */
#define RUDAZED_AZAMI_OTURUM  32  /* sessions running at once */
#define RUDAZED_AZAMI_KONUSAN 64  /* speakers remembered per session */
#define RUDAZED_CERCEVE_MS    10  /* audio per outgoing packet */

/* Error codes returned by zavo_ses_baslat (a handle is 1 or more). */
#define RUDAZED_HATA_KODEK     (-1) /* codec number not one of RUDAZED_KODEK_* */
#define RUDAZED_HATA_HZ        (-2) /* sample rate not in RUDAZED_HZ_LISTESI */
#define RUDAZED_HATA_DOLU      (-3) /* RUDAZED_AZAMI_OTURUM sessions already running */
#define RUDAZED_HATA_BELLEK    (-4) /* out of memory */
#define RUDAZED_HATA_KODLAYICI (-5) /* the encoder refused the settings */

/* Results of zavo_ses_giden at 0 or below (no packet written). */
#define RUDAZED_GIDEN_YOK      0    /* nothing due: sending off, too early, or no session */
#define RUDAZED_HATA_TAMPON    (-6) /* capacity below the next packet; it stays queued */
#define RUDAZED_HATA_ARGUMAN   (-7) /* missing buffer or capacity 0 or below */
#define RUDAZED_HATA_KODLAMA   (-8) /* the encoder failed on this frame; the frame is lost */

/* Session status numbers (zavo_ses_durum). */
#define RUDAZED_DURUM_YOK        0 /* no running session with this handle */
#define RUDAZED_DURUM_HAZIR      1 /* running, sending off */
#define RUDAZED_DURUM_GONDERIYOR 2 /* running, sending on */

/* Flag byte of a packet (written by zavo_ses_giden, passed to zavo_ses_gelen). */
#define RUDAZED_BAYRAK_SES       0x01 /* the frame holds speech by the sender's measure */
#define RUDAZED_BAYRAK_BASLANGIC 0x02 /* first speech frame after silence or after sending was switched on */
/* Other bits are zero when written and ignored when read. The receiver judges speech from the
 * decoded audio, not from the flag, so a wrong flag cannot make a speaker look silent or talking. */

/* Gains (speaker, output, microphone) start at 1 and are held to 0 to 8; NaN counts as 0. A muted
 * speaker still drains its buffer and still counts as talking; only the mix leaves it out. */

/* A speaker counts as talking for this long after its last decoded speech frame. */
#define RUDAZED_KONUSMA_SURESI_MS 250

/*
 * Counter report (zavo_ses_sayac): one line of space-separated key=value pairs, in this order:
 *   surum    call-interface version
 *   kodek    pcm16, mulaw or opus
 *   hz       sample rate
 *   durum    status number as zavo_ses_durum
 *   giden    packets taken by zavo_ses_giden
 *   atlanan  capture frames dropped because nobody took them for over 200 ms
 *   gelen    packets accepted by zavo_ses_gelen
 *   bozuk    packets refused: too long, empty, unknown codec or undecodable
 *   reddedilen packets refused because the speaker table was full
 *   konusan  speakers remembered
 *   karisan  samples mixed for playback
 *   tepe     highest absolute sample value the mix produced (0 to 32767)
 * Keys may be added at the end in later builds.
 */

RUDAZED_API int32_t zavo_ses_surum(void);
RUDAZED_API int32_t zavo_ses_baslat(int32_t hz, int32_t codec);
RUDAZED_API void zavo_ses_durdur(int32_t handle);
RUDAZED_API int32_t zavo_ses_durum(int32_t handle);
RUDAZED_API int32_t zavo_ses_konusuyor(int32_t handle, int32_t entity);
RUDAZED_API void zavo_ses_gonderim(int32_t handle, int32_t enabled);
RUDAZED_API int32_t zavo_ses_giden(int32_t handle, uint8_t *bytes, int32_t capacity, uint8_t *flags);
RUDAZED_API void zavo_ses_gelen(int32_t handle, int32_t entity, const uint8_t *bytes, int32_t length,
                                uint8_t codec, uint8_t flags);
RUDAZED_API void zavo_ses_konusan(int32_t handle, int32_t entity, float gain, int32_t muted);
RUDAZED_API void zavo_ses_konusan_birak(int32_t handle, int32_t entity);
RUDAZED_API void zavo_ses_cikis_kazanci(int32_t handle, float gain);
RUDAZED_API void zavo_ses_mikrofon_kazanci(int32_t handle, float gain);
RUDAZED_API int32_t zavo_ses_sayac(int32_t handle, char *text, int32_t capacity);

#ifdef __cplusplus
}
#endif

#endif
