/* Frame encoders and packet decoders for the three codec numbers. */
#ifndef RUDAZED_KODEK_H
#define RUDAZED_KODEK_H

#include <opus.h>
#include <stdint.h>

/* Longest packet duration a decoder accepts (Opus allows up to 120 ms). */
#define KODEK_AZAMI_COZULEN_MS 120

typedef struct {
    int codec;
    int hz;
    OpusEncoder *opus; /* only for RUDAZED_KODEK_OPUS */
} kodlayici;

typedef struct {
    int hz;
    OpusDecoder *opus; /* created on the first Opus packet */
} cozucu;

/* 0, or RUDAZED_HATA_BELLEK / RUDAZED_HATA_KODLAYICI. */
int kodlayici_ac(kodlayici *k, int codec, int hz);
void kodlayici_kapat(kodlayici *k);

/* Encodes `samples` samples into `out` (room for `capacity` bytes); the length, or below 0. */
int kodla(kodlayici *k, const int16_t *pcm, int samples, uint8_t *out, int capacity);

void cozucu_ac(cozucu *c, int hz);
void cozucu_kapat(cozucu *c);

/* Decodes one packet into `out` (room for `room` samples); the sample count, or below 0. */
int coz(cozucu *c, int codec, const uint8_t *packet, int length, int16_t *out, int room);

#endif
