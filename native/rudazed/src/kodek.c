#include "kodek.h"

#include <stddef.h>

#include "rudazed.h"

/* G.711 mu-law, as the ITU table defines it. */
#define MULAW_BIAS 0x84
#define MULAW_TAVAN 32635

static uint8_t mulaw_kodla(int16_t sample)
{
    int value = sample;
    int sign = 0;
    if (value < 0) {
        value = -value;
        sign = 0x80;
    }
    if (value > MULAW_TAVAN) {
        value = MULAW_TAVAN;
    }
    value += MULAW_BIAS;
    int exponent = 7;
    for (int mask = 0x4000; (value & mask) == 0 && exponent > 0; mask >>= 1) {
        exponent--;
    }
    int mantissa = (value >> (exponent + 3)) & 0x0F;
    return (uint8_t)~(sign | (exponent << 4) | mantissa);
}

static int16_t mulaw_coz(uint8_t code)
{
    int value = (uint8_t)~code;
    int exponent = (value >> 4) & 0x07;
    int mantissa = value & 0x0F;
    int magnitude = (((mantissa << 3) + MULAW_BIAS) << exponent) - MULAW_BIAS;
    return (int16_t)((value & 0x80) ? -magnitude : magnitude);
}

int kodlayici_ac(kodlayici *k, int codec, int hz)
{
    k->codec = codec;
    k->hz = hz;
    k->opus = NULL;
    if (codec != RUDAZED_KODEK_OPUS) {
        return 0;
    }
    int error = OPUS_OK;
    k->opus = opus_encoder_create(hz, 1, OPUS_APPLICATION_VOIP, &error);
    if (error == OPUS_ALLOC_FAIL) {
        return RUDAZED_HATA_BELLEK;
    }
    if (error != OPUS_OK || k->opus == NULL) {
        opus_encoder_destroy(k->opus);
        k->opus = NULL;
        return RUDAZED_HATA_KODLAYICI;
    }
    return 0;
}

void kodlayici_kapat(kodlayici *k)
{
    if (k->opus != NULL) {
        opus_encoder_destroy(k->opus);
        k->opus = NULL;
    }
}

int kodla(kodlayici *k, const int16_t *pcm, int samples, uint8_t *out, int capacity)
{
    switch (k->codec) {
    case RUDAZED_KODEK_PCM16:
        if (samples * 2 > capacity) {
            return RUDAZED_HATA_TAMPON;
        }
        for (int i = 0; i < samples; i++) {
            uint16_t v = (uint16_t)pcm[i];
            out[2 * i] = (uint8_t)(v & 0xFF);
            out[2 * i + 1] = (uint8_t)(v >> 8);
        }
        return samples * 2;
    case RUDAZED_KODEK_MULAW:
        if (samples > capacity) {
            return RUDAZED_HATA_TAMPON;
        }
        for (int i = 0; i < samples; i++) {
            out[i] = mulaw_kodla(pcm[i]);
        }
        return samples;
    default: {
        int n = opus_encode(k->opus, pcm, samples, out, capacity);
        return n > 0 ? n : RUDAZED_HATA_KODLAMA;
    }
    }
}

void cozucu_ac(cozucu *c, int hz)
{
    c->hz = hz;
    c->opus = NULL;
}

void cozucu_kapat(cozucu *c)
{
    if (c->opus != NULL) {
        opus_decoder_destroy(c->opus);
        c->opus = NULL;
    }
}

int coz(cozucu *c, int codec, const uint8_t *packet, int length, int16_t *out, int room)
{
    switch (codec) {
    case RUDAZED_KODEK_PCM16: {
        if (length % 2 != 0 || length / 2 > room) {
            return -1;
        }
        int samples = length / 2;
        for (int i = 0; i < samples; i++) {
            out[i] = (int16_t)(uint16_t)(packet[2 * i] | (packet[2 * i + 1] << 8));
        }
        return samples;
    }
    case RUDAZED_KODEK_MULAW:
        if (length > room) {
            return -1;
        }
        for (int i = 0; i < length; i++) {
            out[i] = mulaw_coz(packet[i]);
        }
        return length;
    case RUDAZED_KODEK_OPUS: {
        if (c->opus == NULL) {
            int error = OPUS_OK;
            c->opus = opus_decoder_create(c->hz, 1, &error);
            if (error != OPUS_OK) {
                opus_decoder_destroy(c->opus);
                c->opus = NULL;
                return -1;
            }
        }
        int n = opus_decode(c->opus, packet, length, out, room, 0);
        return n > 0 ? n : -1;
    }
    default:
        return -1;
    }
}
